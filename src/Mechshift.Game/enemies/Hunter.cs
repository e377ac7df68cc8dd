using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>
/// Keeps an agent after the player wherever the player is (the swarm's ants, the bosses): whenever the agent is not
/// chasing, the active object tagged "Player" becomes its target and the chase is requested again, as its detection
/// sphere would when the player came close. The sphere itself keeps its size, so the player's punch and kick, which
/// strike through it, reach only what is near.
/// </summary>
public sealed class Hunter : Behaviour
{
    /// <summary>Seconds between looks for the player's form (it changes with a transformation).</summary>
    public float lookInterval = 0.5f;

    private AIManager? _ai;
    private SceneObject? _player;
    private float _nextLook;

    protected override void OnStart() => _ai = GetComponent<AIManager>();

    protected override void OnFrame()
    {
        if (_ai == null || !_ai.isAlive || _ai.setChase) return;
        float now = Mechshift.Engine.Time.Now;
        if (_player == null || _player.IsDestroyed || !_player.ActiveInHierarchy || !_player.CompareTag(Tags.playerTag))
        {
            if (now < _nextLook) return;
            _nextLook = now + lookInterval;
            _player = SceneObject.FindWithTag(Tags.playerTag);
            if (_player == null) return;
        }
        _ai.currentTarget = _player;
        _ai.targetLocked = true;
        _ai.distanceAssigned = false;
        _ai.isStaying = false;
        _ai.setFlee = false;
        _ai.setChase = true;
    }
}
