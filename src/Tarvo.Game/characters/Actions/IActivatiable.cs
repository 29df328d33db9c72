namespace Tarvo.Core;

/// <summary>Switched on without data.</summary>
public interface IActivatiable : IActivatiableBase
{
    void Activate();
}
