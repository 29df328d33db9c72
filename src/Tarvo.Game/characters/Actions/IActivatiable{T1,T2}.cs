namespace Tarvo.Core;

/// <summary>Switched on with two pieces of data.</summary>
public interface IActivatiable<T1, T2> : IActivatiableBase
{
    void Activate(ref T1 data1, ref T2 data2);
}
