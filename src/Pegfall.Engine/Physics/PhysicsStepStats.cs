namespace Pegfall.Engine.Physics;

/// <summary>
/// Where one <see cref="PhysicsWorld.Step"/> spent its time, by the physics library's own phase timers added up over
/// the sub-steps, and the most it had to handle in any sub-step: pairs whose boxes overlap, pairs touching, dynamic
/// bodies awake and the largest group of moving bodies joined by contacts (one island the solver cannot split).
/// </summary>
public struct PhysicsStepStats
{
    public int SubSteps;
    public double TotalMs;
    /// <summary>Narrow phase: every pair whose boxes overlap has its contact points computed again.</summary>
    public double CollideMs;
    /// <summary>Islands solved and moved, and the broad phase's search for new pairs.</summary>
    public double SolveMs;
    /// <summary>The swept test (nothing when the world runs without it, bar a walk over the contacts).</summary>
    public double SweepMs;
    public int Pairs;
    public int TouchingPairs;
    public int AwakeBodies;
    public int LargestIsland;
}
