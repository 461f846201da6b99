using System.Numerics;
using Carrera.Game.Settings;
using Carrera.Platform.Core;
using Carrera.Platform.Input;
using Carrera.Platform.Physics;
using Carrera.Platform.Render;

namespace Carrera.Game.Press;

/// <summary>
/// The press input of the press zones. For every touch, or the pointer when no touch is down, it casts a ray
/// from the camera, finds the first hit whose object bears the name of a listed object, and reports the press
/// to that object's <see cref="ClickProof"/>. Besides, each zone has a key (D F J K unless rebound) and a gamepad button that are
/// reported exactly like a pointer press over the zone; keys, pointer and touches may press different zones in
/// the same frame.
/// </summary>
public class TouchProff : Behaviour
{
    /// <summary>The objects that may be pressed; only their names count.</summary>
    public SceneObject[] obj = Array.Empty<SceneObject>();
    /// <summary>The zones the keys press, left to right; set by the scene.</summary>
    public ClickProof[] zonas = Array.Empty<ClickProof>();

    private SceneObject? objSearch;
    private readonly List<RaycastHit> _hits = new();
    private PlayerInput? _player;

    protected override void Start() => _player = new PlayerInput(GameSettings.Of(Engine), Scene);

    protected override void Update()
    {
        if (Input.touchCount > 0) touch();
        else if (Input.GetMouseButton(0) || Input.GetMouseButtonDown(0) || Input.GetMouseButtonUp(0)) click();
        Keys();
    }

    public void touch()
    {
        for (int i = 0; i < Input.touchCount; i++)
        {
            var t = Input.GetTouch(i);
            if (!VerifiCollider(t.position, obj)) continue;
            var zone = objSearch!.GetComponentInChildren<ClickProof>();
            if (zone == null) continue;
            switch (t.phase)
            {
                case TouchPhase.Began:
                    zone.Click();
                    zone.addToque();
                    break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    zone.addToque();
                    break;
            }
        }
    }

    public void click()
    {
        bool v = VerifiCollider(Input.mousePosition, obj);
        if (!v) return;
        var zone = objSearch!.GetComponentInChildren<ClickProof>();
        if (zone == null) return;
        bool down = Input.GetMouseButtonDown(0), up = Input.GetMouseButtonUp(0);
        if (down && !up)
        {
            zone.Click();
            zone.addToque();
        }
        if (Input.GetMouseButton(0) && !up && !down) zone.addToque();
    }

    public bool VerifiCollider(Vector2 position, SceneObject[] objects)
    {
        var cam = Camera.Main(Scene);
        if (cam == null) return false;
        Scene.Physics.RaycastAll(cam.ScreenPointToRay(position), _hits);
        for (int h = 0; h < _hits.Count; h++)
        {
            var hit = _hits[h].sceneObject;
            for (int k = 0; k < objects.Length; k++)
            {
                if (objects[k] != null && hit.Name == objects[k].Name)
                {
                    objSearch = hit;
                    return true;
                }
            }
        }
        return false;
    }

    // A zone's key (or gamepad button) is a pointer held over the zone: down this frame (and not up) presses,
    // held reports a contact.
    private void Keys()
    {
        var player = _player;
        if (player == null) return;
        int n = Math.Min(zonas.Length, PlayerInput.Zones);
        for (int i = 0; i < n; i++)
        {
            var zone = zonas[i];
            if (zone == null) continue;
            bool down = player.ZoneDown(Input, i), up = player.ZoneUp(Input, i);
            if (down && !up)
            {
                zone.Click();
                zone.addToque();
            }
            else if (player.ZoneHeld(Input, i) && !down && !up) zone.addToque();
        }
    }
}
