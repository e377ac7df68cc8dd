using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game.Content;

/// <summary>Sends the crowd to clicked points (left mouse button on the ground); without clicks it tours a few
/// waypoints so the crowd is always on the move.</summary>
public sealed class ProvingCrowd : Behaviour
{
    public List<NavAgent> Agents = new();
    public Vector3[] Tour = Array.Empty<Vector3>();
    public float TourInterval = 7f;
    private float _sinceOrder = float.MaxValue;
    private int _tour;
    private float _idleClick = 999f;

    protected override void OnFrame()
    {
        _sinceOrder += Time.Delta;
        _idleClick += Time.Delta;
        if (Input.GetMouseButtonDown(MouseButton.Left) && Camera.Main is { } cam)
        {
            var (o, d) = cam.ScreenPointToRay(Input.MousePosition);
            if (Physics.Raycast(o, d, out var hit, 300f, ~(1 << ProvingGround.PlayerLayer) & ~(1 << ProvingGun.BulletLayer), QueryTriggers.Ignore))
            {
                Send(hit.Point);
                _idleClick = 0;
            }
        }
        if (_idleClick > 12f && _sinceOrder > TourInterval && Tour.Length > 0)
        {
            Send(Tour[_tour]);
            _tour = (_tour + 1) % Tour.Length;
        }
    }

    /// <summary>Each agent gets its own spot on rings around the point, so they don't all fight for the centre.</summary>
    public void Send(Vector3 point)
    {
        _sinceOrder = 0;
        for (int i = 0; i < Agents.Count; i++)
        {
            int ring = i == 0 ? 0 : 1 + (i - 1) / 6;
            int slot = i == 0 ? 0 : (i - 1) % 6;
            float a = slot * MathF.Tau / 6 + ring * 0.5f;
            var p = point + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * ring * 1.2f;
            if (NavMesh.SamplePosition(p, out var h, 2f, NavMesh.AllAreas)) p = h.Position;
            Agents[i].SetDestination(p);
        }
    }
}
