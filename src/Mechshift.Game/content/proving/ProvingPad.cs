/*
 * Counts the colliders inside a trigger and recolours the first mesh renderer found among the
 * pad's children whenever that count changes.
 */
using Mechshift.Engine;

namespace Mechshift.Game.Content;

/// <summary>A trigger pad that lights up while anything is inside it.</summary>
public sealed class ProvingPad : Behaviour
{
    public Color Idle = Color.Hex("#2E5E66");
    public Color Lit = Color.Hex("#7CFFEA");
    private MeshRenderer? _renderer;
    private int _inside;

    public int Occupants => _inside;

    protected override void OnStart()
    {
        _renderer = GetComponentInChildren<MeshRenderer>();
        Show();
    }

    public override void OnTriggerBegin(Collider other) { _inside++; Show(); }
    /// <summary>
    /// The floor of 0 keeps an unmatched exit from making the count negative, which would leave the
    /// pad dark at the next entry.
    /// </summary>
    public override void OnTriggerEnd(Collider other) { _inside = Math.Max(0, _inside - 1); Show(); }

    private void Show()
    {
        var m = _renderer?.Material;
        if (m == null) return;
        m.Color = _inside > 0 ? Lit : Idle;
        m.Emission = _inside > 0 ? new Color(0.45f, 0.9f, 0.8f) : Color.Black;
    }
}
