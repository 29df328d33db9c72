namespace Tarvo.Actions.Schedulers.Characters;

/// <summary>An opponent's scheduler; opponents are driven by their state machine, so nothing starts actions through it.</summary>
public sealed class EnemyActionScheduler : ActionSchedulerBase { }
