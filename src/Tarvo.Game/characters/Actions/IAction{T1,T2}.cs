using Tarvo.Core;

namespace Tarvo.Actions;

/// <summary>An action started with two pieces of data.</summary>
public interface IAction<T1, T2> : IActivatiable<T1, T2> { }
