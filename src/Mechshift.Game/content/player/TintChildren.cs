using Mechshift.Engine;

namespace Mechshift.Game.Content.Player;

/// <summary>Gives the images under this object the colour of its own image (the crosshair's ticks follow its hit colour).</summary>
public sealed class TintChildren : Behaviour
{
    private UIImage? _self;
    private readonly List<UIImage> _images = new();

    protected override void OnStart()
    {
        _self = GetComponent<UIImage>();
        SceneObject.GetComponentsInChildren(_images, includeInactive: true);
    }

    protected override void OnLateFrame()
    {
        if (_self == null) return;
        foreach (var i in _images) i.Color = _self.Color;
    }
}
