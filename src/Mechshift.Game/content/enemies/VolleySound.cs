using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game.Content;

/// <summary>The report of an agent's volley: played when the agent's pool index moves on, louder the nearer the
/// agent is to the camera, silent beyond <see cref="audibleRange"/>.</summary>
public sealed class VolleySound : Behaviour
{
    public AudioClip? clip;
    public float volume = 0.7f;
    /// <summary>World units from the camera beyond which a shot is not heard.</summary>
    public float audibleRange = 45f;

    private AIManager? _ai;
    private AudioSource? _source;
    private int _last;

    // The source is made with the volley sound, not at its start: a component added in play makes the agent's
    // animator resolve its event receivers again.
    protected override void OnCreate()
    {
        _source = GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
        _source.DucksMusic = true;
    }

    protected override void OnStart() => _ai = GetComponent<AIManager>();

    protected override void OnLateFrame()
    {
        if (_ai == null || _source == null || _ai.bulletIndex == _last) return;
        _last = _ai.bulletIndex;
        var cam = Camera.Main;
        float d = cam != null ? Vector3.Distance(cam.Transform.Position, Transform.Position) : 0f;
        float near = 1f - d / audibleRange;
        if (near > 0) _source.PlayOneShot(clip, volume * near);
    }
}
