namespace Tarvo.Core;

/// <summary>Something a scheduler can switch on and off.</summary>
public interface IActivatiableBase
{
    /// <summary>May be started again while it is the current one.</summary>
    bool RapidlyActivable { get; }

    bool IsActive { get; }

    void Deactivate();
}
