using Tarvo.Core;

namespace Tarvo.Actions;

/// <summary>An action started with one piece of data.</summary>
public interface IAction<T> : IActivatiable<T> { }
