using Tarvo.Core;

namespace Tarvo.Actions;

/// <summary>Marks a behaviour as an action an action scheduler can start.</summary>
public interface IAction : IActivatiable { }
