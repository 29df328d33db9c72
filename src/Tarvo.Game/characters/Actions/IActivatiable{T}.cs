namespace Tarvo.Core;

/// <summary>Switched on with one piece of data.</summary>
public interface IActivatiable<T> : IActivatiableBase
{
    void Activate(ref T data);
}
