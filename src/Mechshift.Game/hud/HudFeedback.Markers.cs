using System.Globalization;
using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game;

public sealed partial class HudFeedback
{
    /// <summary>Insets of the area the edge pointer moves in, canvas units: clear of the HUD's top row and the
    /// bottom controls.</summary>
    public const float MarkerInsetSide = 130f, MarkerInsetTop = 270f, MarkerInsetBottom = 170f;
    /// <summary>Enemy health bars shown at once; farther than <see cref="BarRange"/> they are left out.</summary>
    public const int BarCount = 8;
    public const float BarRange = 70f;

    public SceneObject? enemyMarker;
    public UIImage? enemyMarkerArrow, enemyPip;
    public UIText? enemyMarkerDistance;
    public (UIRect Root, UIImage Fill)[] enemyBars = Array.Empty<(UIRect, UIImage)>();

    private readonly Dictionary<SceneObject, (int Max, int Health)> _hitEnemies = new();
    // Sized for a level's enemies: the nearest one changes as the player moves, and each is measured once.
    private readonly Dictionary<SceneObject, float> _heights = new(64);
    private readonly List<Collider> _colliders = new(16);
    private readonly List<SceneObject> _gone = new();
    private int _shownMetres = -1;

    /// <summary>The enemy the pointer shows (the nearest living one), or null.</summary>
    public SceneObject? MarkedEnemy { get; private set; }
    /// <summary>True while the nearest enemy is on screen (the small marker over it shows instead of the pointer).</summary>
    public bool MarkedOnScreen { get; private set; }
    /// <summary>Angle of the edge pointer, degrees clockwise from up (valid while it shows).</summary>
    public float MarkerAngle => enemyMarkerArrow?.Rotation ?? 0;
    /// <summary>Number of enemy health bars shown now.</summary>
    public int EnemyBarsShown { get; private set; }

    private void NoteEnemyHealth(CombatFeedback.EnemyHit hit)
    {
        if (hit.Killed) { _hitEnemies.Remove(hit.Enemy); return; }
        int max = _hitEnemies.TryGetValue(hit.Enemy, out var was) ? was.Max : hit.HealthLeft + hit.Damage;
        _hitEnemies[hit.Enemy] = (Math.Max(max, hit.HealthLeft), hit.HealthLeft);
    }

    private static bool Alive(SceneObject e) => !e.IsDestroyed && e.ActiveInHierarchy && (e.GetComponent<AIManager>() is not { } ai || ai.isAlive);

    /// <summary>The living enemy nearest to <paramref name="from"/> over the ground, or null.</summary>
    public static SceneObject? NearestEnemy(IReadOnlyList<SceneObject> enemies, Vector3 from)
    {
        SceneObject? best = null;
        float bestD = float.MaxValue;
        for (int i = 0; i < enemies.Count; i++)
        {
            var e = enemies[i];
            if (!Alive(e)) continue;
            var p = e.Transform.Position;
            float d = (p.X - from.X) * (p.X - from.X) + (p.Z - from.Z) * (p.Z - from.Z);
            if (d < bestD) { bestD = d; best = e; }
        }
        return best;
    }

    // Made all at once, the first time: the pointer's distance changes every few frames while the player moves, and
    // a new distance in the middle of a fight would otherwise make its text then.
    private static string[]? _metres;

    private static string MetresText(int metres)
    {
        var texts = _metres ??= Enumerable.Range(0, 1024).Select(m => m.ToString(CultureInfo.InvariantCulture) + " m").ToArray();
        return (uint)metres < (uint)texts.Length ? texts[metres] : metres.ToString(CultureInfo.InvariantCulture) + " m";
    }

    /// <summary>Height of an enemy's top above its position, from its solid colliders (cached).</summary>
    private float HeightOf(SceneObject e)
    {
        if (_heights.TryGetValue(e, out var h)) return h;
        h = 0;
        _colliders.Clear();
        e.GetComponentsInChildren(_colliders);
        foreach (var c in _colliders)
        {
            if (c.IsTrigger) continue;
            c.GetWorldBounds(out _, out var max);
            h = MathF.Max(h, max.Y - e.Transform.Position.Y);
        }
        if (h <= 0.1f) h = 2f;
        _heights[e] = h;
        return h;
    }

    /// <summary>Canvas position of a world point and whether it lies in front of the camera.</summary>
    private static (Vector2 Canvas, bool InFront) ToCanvas(Camera cam, Vector3 world)
    {
        var s = cam.WorldToScreenPoint(world);
        return (UICanvas.ScreenToCanvas(new Vector2(s.X, s.Y)), s.Z > 0.05f);
    }

    /// <summary>Where a pointer from the screen's centre toward <paramref name="dir"/> (canvas units, y down) meets
    /// the edge of the marker area, and its angle (degrees clockwise from up).</summary>
    public static (Vector2 Position, float Angle) EdgePoint(Vector2 dir, float width, float height)
    {
        if (dir.LengthSquared() < 1e-8f) dir = new Vector2(0, 1);
        dir = Vector2.Normalize(dir);
        var c = new Vector2(width / 2, height / 2);
        float tx = dir.X > 0 ? (width - MarkerInsetSide - c.X) / dir.X : dir.X < 0 ? (MarkerInsetSide - c.X) / dir.X : float.MaxValue;
        float ty = dir.Y > 0 ? (height - MarkerInsetBottom - c.Y) / dir.Y : dir.Y < 0 ? (MarkerInsetTop - c.Y) / dir.Y : float.MaxValue;
        float t = MathF.Max(0, MathF.Min(tx, ty));
        return (c + dir * t, MathF.Atan2(dir.X, -dir.Y) * 180 / MathF.PI);
    }

    private void UpdateMarkers(bool fighting)
    {
        var cam = Camera.Main;
        var me = PlayerForm();
        MarkedEnemy = fighting && cam != null && me != null && controller?.enemySpawner is { } spawner
            ? NearestEnemy(spawner.totalEnemies, me.Transform.Position) : null;
        MarkedOnScreen = false;
        if (MarkedEnemy == null || cam == null || me == null)
        {
            Show(enemyMarker, false);
            Show(enemyPip?.SceneObject, false);
            return;
        }
        float w = UICanvas.Width, h = UICanvas.Height;
        var head = MarkedEnemy.Transform.Position + Mathx.Up * (HeightOf(MarkedEnemy) + 0.7f);
        var (p, front) = ToCanvas(cam, head);
        var body = ToCanvas(cam, MarkedEnemy.Transform.Position + Mathx.Up * HeightOf(MarkedEnemy) * 0.5f);
        MarkedOnScreen = body.InFront && body.Canvas.X > MarkerInsetSide * 0.5f && body.Canvas.X < w - MarkerInsetSide * 0.5f
                         && body.Canvas.Y > MarkerInsetTop * 0.5f && body.Canvas.Y < h - MarkerInsetBottom * 0.5f;
        Show(enemyPip?.SceneObject, MarkedOnScreen && front);
        Show(enemyMarker, !MarkedOnScreen);
        if (MarkedOnScreen)
        {
            if (enemyPip != null && front)
            {
                var r = enemyPip.Rect;
                float bob = MathF.Sin((float)Mechshift.Engine.Time.RealNow * 5f) * 6f;
                r.Position = p + new Vector2(0, bob);
                r.Invalidate();
            }
            return;
        }
        // Off screen: toward the enemy from the centre; behind the camera, the view's mirror image would point the
        // wrong way, so the camera-space sideways offset is used, leaning down (behind is "below" on screen).
        Vector2 dir;
        if (body.InFront) dir = body.Canvas - new Vector2(w / 2, h / 2);
        else
        {
            var local = cam.Transform.InverseTransformPoint(MarkedEnemy.Transform.Position);
            dir = new Vector2(local.X, MathF.Max(MathF.Abs(local.Z) * 0.5f, -local.Y));
        }
        var (pos, angle) = EdgePoint(dir, w, h);
        if (enemyMarker!.GetComponent<UIRect>() is { } mr) { mr.Position = pos; mr.Invalidate(); }
        if (enemyMarkerArrow != null) enemyMarkerArrow.Rotation = angle;
        if (enemyMarkerDistance != null)
        {
            var d = MarkedEnemy.Transform.Position - me.Transform.Position;
            int metres = (int)MathF.Round(new Vector2(d.X, d.Z).Length());
            if (metres != _shownMetres)
            {
                _shownMetres = metres;
                enemyMarkerDistance.Text = MetresText(metres);
            }
            var dr = enemyMarkerDistance.Rect;
            float a = angle * MathF.PI / 180;
            dr.Position = new Vector2(-MathF.Sin(a), MathF.Cos(a)) * 58f; // on the centre's side of the arrow
            dr.Invalidate();
        }
    }

    /// <summary>True when the level's own geometry (walls, buildings, crates) stands between the eye and a point: a
    /// bar over an enemy behind a wall would give away where it hides. Looks at the world as it stands.</summary>
    private static bool Behind(Vector3 eye, Vector3 at)
    {
        var d = at - eye;
        float len = d.Length();
        if (len < 1f) return false;
        using (Physics.AsObserver())
            return Physics.Raycast(eye, d / len, len - 0.5f, GameLayers.Bit(GameLayers.Default), QueryTriggers.Ignore);
    }

    private void UpdateEnemyBars(bool fighting)
    {
        EnemyBarsShown = 0;
        var cam = Camera.Main;
        if (fighting && cam != null)
        {
            foreach (var (enemy, hp) in _hitEnemies)
            {
                if (EnemyBarsShown >= enemyBars.Length) break;
                if (!Alive(enemy)) continue;
                var top = enemy.Transform.Position + Mathx.Up * (HeightOf(enemy) + 0.35f);
                if (Vector3.Distance(top, cam.Transform.Position) > BarRange) continue;
                if (Behind(cam.Transform.Position, enemy.Transform.Position + Mathx.Up * (HeightOf(enemy) * 0.6f))) continue;
                var (p, front) = ToCanvas(cam, top);
                if (!front || p.X < 0 || p.Y < 0 || p.X > UICanvas.Width || p.Y > UICanvas.Height) continue;
                var (root, fill) = enemyBars[EnemyBarsShown++];
                Show(root.SceneObject, true);
                root.Position = p;
                root.Invalidate();
                fill.FillAmount = hp.Max > 0 ? Math.Clamp(hp.Health / (float)hp.Max, 0f, 1f) : 0f;
            }
        }
        for (int i = EnemyBarsShown; i < enemyBars.Length; i++) Show(enemyBars[i].Root.SceneObject, false);
        // Forget the ones that went (a dead enemy is deactivated for good).
        if (_hitEnemies.Count == 0 || Mechshift.Engine.Time.FrameCount % 30 != 0) return;
        _gone.Clear();
        foreach (var e in _hitEnemies.Keys) if (!Alive(e)) _gone.Add(e);
        foreach (var e in _gone) _hitEnemies.Remove(e);
    }

    private static void Show(SceneObject? o, bool show)
    {
        if (o != null && o.ActiveSelf != show) o.SetActive(show);
    }
}
