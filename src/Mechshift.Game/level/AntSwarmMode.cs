using System.Collections;
using Mechshift.Engine;
using Mechshift.Game.UI;

namespace Mechshift.Game;

/// <summary>
/// Ant swarm: endless waves of ants in its own arena, each larger (<see cref="IEventRules.WaveSize"/>) and faster
/// (<see cref="IEventRules.WaveSpeed"/>) and tougher than the last. Clearing a wave pays its survival bonus at once; the next comes
/// after a short break. It ends when the player dies: the result is the wave reached and the kills, which pay too.
/// </summary>
public sealed class AntSwarmMode : EventMode
{
    /// <summary>Set by the scene builder.</summary>
    public EnemyTemplate ant = null!;

    /// <summary>Radius of a swarm ant's detection sphere, world units.</summary>
    public const float SenseRadius = 2.5f;

    public override EventKind Kind => EventKind.AntSwarm;

    /// <summary>The wave being fought (or the one just survived, during the break).</summary>
    public int Wave { get; private set; }

    /// <summary>Waves survived.</summary>
    public int Survived { get; private set; }

    protected override string PillLabel => "WAVE";

    protected override string PillValue => Num(Math.Max(1, Wave));

    public override void Begin() => StartWave(1);

    private void StartWave(int wave)
    {
        Wave = wave;
        ShowPill();
        float speed = Rules.WaveSpeed(wave);
        foreach (var a in Spawn(ant, Rules.WaveSize(wave)))
            if (a.GetComponent<AIManager>() is { } ai)
            {
                ai.basicProps.walkSpeed *= speed;
                ai.basicProps.runSpeed *= speed;
                ai.basicProps.agentHealth = (int)MathF.Round(ai.basicProps.agentHealth * Rules.WaveToughness(wave));
                ai.basicProps.agentDamage = Rules.WaveBite(wave, ai.basicProps.agentDamage);
                // A swarm hunts: each ant comes for the player wherever it is. It needs no detection sphere for
                // that, and a small one keeps a kick (which strikes through the sphere) from felling the whole pack.
                if (a.GetComponent<Hunter>() == null) a.AddComponent<Hunter>();
                ai.detectionProps.targetMaxDetectionRange = SenseRadius;
            }
        Announce("WAVE " + Num(wave) + " — " + Num(Rules.WaveSize(wave)) + " ANTS");
        Log.Info(Invariant($"Ant swarm: wave {wave}, {Rules.WaveSize(wave)} ants at {speed:0.00} times the speed, after {Seconds:0.0} s."));
    }

    public override bool TargetMet()
    {
        Survived = Wave;
        int bonus = Rules.WaveBonus(Wave);
        Pay(bonus);
        Announce("WAVE " + Num(Wave) + " SURVIVED  +" + Num(bonus), Rules.WaveBreak);
        StartSequence(NextWave(Wave + 1));
        return true;
    }

    private IEnumerator NextWave(int next)
    {
        yield return Wait.Seconds(Rules.WaveBreak);
        if (controller == null || controller.LevelEnded) yield break;
        StartWave(next);
    }

    // Waves never run out, so the swarm never ends in a win.
    public override void Won() => Lost();

    public override void Lost()
    {
        int kills = Game.totalKills;
        Pay(kills * Rules.AntSwarmPerKill);
        bool best = PlayerRecords.RecordAntSwarm(Wave, kills);
        Outcome = Invariant($"autoplay: event {Def.Key} reached wave {Wave}, kills {kills}");
        GoalMet = Wave >= 5;
        Finish(Survived > 0, "THE SWARM GOT YOU", Survived > 0 ? UITheme.Accent : UITheme.Danger,
            "WAVE " + Num(Wave) + " · " + Num(kills) + " KILLS", BestText(), best);
    }

    public static string BestText() => PlayerRecords.Data.AntSwarm is { } r
        ? "BEST WAVE " + r.BestWave.ToString(System.Globalization.CultureInfo.InvariantCulture) + " · " +
          r.BestKills.ToString(System.Globalization.CultureInfo.InvariantCulture) + " KILLS"
        : NoBest;
}
