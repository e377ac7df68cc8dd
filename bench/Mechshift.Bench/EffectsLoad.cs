using System.Numerics;
using Mechshift.Engine;
using Mechshift.Game;
using Mechshift.Game.Content;

namespace Mechshift.Bench;

/// <summary>Keeps the world effects of a gameplay scene busier than a fight does: a death explosion with an enemy's
/// wreckage every half second (the enemy stays), a bullet impact every frame on the ground and a wall, footfall dust,
/// and every decal of the budget on the ground round the player.</summary>
public sealed class EffectsLoad
{
    private readonly TVK_GameController _gc;
    private readonly List<SceneObject> _enemies;
    private int _frame;

    public EffectsLoad(TVK_GameController gc)
    {
        _gc = gc;
        _enemies = gc.enemySpawner?.totalEnemies ?? new List<SceneObject>();
        var at = Centre();
        var decals = Decals.Current;
        if (decals == null) return;
        for (int i = 0; i < Decals.ScorchBudget; i++)
            decals.Scorch(at + Ring(i, Decals.ScorchBudget, 6f), 1.6f, i * 37f);
        for (int i = 0; i < Decals.SkidBudget; i++)
        {
            var p = at + Ring(i, Decals.SkidBudget, 9f);
            decals.Skid(p, p + Ring(i + 1, Decals.SkidBudget, 9f) - Ring(i, Decals.SkidBudget, 9f), 0.24f, 0.8f);
        }
    }

    private static Vector3 Centre()
    {
        if (Camera.Main is not { } cam) return Vector3.Zero;
        var p = cam.Transform.Position + cam.Transform.Forward * 8f;
        return new Vector3(p.X, 0, p.Z);
    }

    private static Vector3 Ring(int i, int n, float r)
    {
        float a = i * MathF.Tau / n;
        return new Vector3(MathF.Cos(a) * r, 0.01f, MathF.Sin(a) * r);
    }

    public void Frame()
    {
        _frame++;
        var at = Centre();
        if (_frame % 30 == 0)
        {
            var enemy = _enemies.Count > 0 ? _enemies[(_frame / 30) % _enemies.Count] : null;
            if (enemy != null && enemy.ActiveInHierarchy)
            {
                Wreckage.Break(enemy);
                _gc.EnemyDeathEffect(enemy.Transform.Position);
            }
            else _gc.EnemyDeathEffect(at);
        }
        ImpactEffects.Bullet(null, at + Ring(_frame, 17, 3f), Mathx.Up);
        if (_frame % 2 == 0) ImpactEffects.Bullet(null, at + Ring(_frame, 13, 4f) + Mathx.Up, -Mathx.Forward);
        if (_frame % 10 == 0) ImpactEffects.Step(at + Ring(_frame, 7, 1f), SurfaceKind.Sand);
    }
}
