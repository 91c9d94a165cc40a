using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Input;
using Stuntline.Engine.Physics;
using Stuntline.Engine.Rendering;
using Stuntline.Engine.UI;

namespace Stuntline.Game.Ambient;

/// <summary>
/// Circles a target: a slow idle turn, or the player's drag on the scene's event-trigger element;
/// position and rotation ease toward the wanted ones every frame.
/// </summary>
public sealed class MouseOrbitScript : Behaviour
{
    public Transform? target;
    public float distance = 10f;
    public float lerpSpeed = 15f;
    public float xSpeed = 250f;
    public float ySpeed = 120f;
    public float yMinLimit = -20f;
    public float yMaxLimit = 80f;
    public bool isDrag;
    public Quaternion rotation = Quaternion.Identity;
    public Vector3 position;
    public float x;
    public float y;
    public Camera? cam;
    public GameObject? mouseEvent;
    public float cameraRotateSpeed = 20f;

    protected override void Start()
    {
        var e = transform.eulerAngles;
        x = e.Y;
        // Euler angles come back in 0..360; a camera tilted slightly up (e.g. 355) would otherwise clamp to the top limit.
        y = e.X > 180f ? e.X - 360f : e.X;
        HandleDragEvent();
        cam = GetComponent<Camera>();
        var body = GetComponent<Rigidbody>();
        if (body is not null) body.freezeRotation = true;
        Time.timeScale = 1f;
    }

    /// <summary>Subscribes to drags on the first event-trigger element among the shown objects; without one the camera only idles.</summary>
    public void HandleDragEvent()
    {
        var scene = SceneManager.GetActiveScene();
        if (scene is null) return;
        EventTrigger? trigger = null;
        foreach (var go in scene.AllObjects())
        {
            if (!go.activeInHierarchy) continue;
            trigger = go.GetComponent<EventTrigger>();
            if (trigger is not null) break;
        }
        if (trigger is null) return;
        trigger.triggers.Add(new EventTrigger.Entry { eventID = EventTriggerType.Drag, callback = OnPointerDrag });
        trigger.triggers.Add(new EventTrigger.Entry { eventID = EventTriggerType.EndDrag, callback = OnEndDrag });
    }

    public void OnPointerDrag(PointerEventData data)
    {
        Debug.Log("Drag");
        isDrag = true;
    }

    public void OnEndDrag(PointerEventData data) => isDrag = false;

    protected override void Update()
    {
        if (isDrag)
        {
            x += Input.GetAxis("Mouse X") * xSpeed * 0.02f;
            y -= Input.GetAxis("Mouse Y") * ySpeed * 0.02f;
        }
        else
        {
            // A fixed turn a frame, not scaled by the frame's duration.
            x += xSpeed * 0.1f * 0.015f;
        }
        y = ClampAngle(y, yMinLimit, yMaxLimit);
        rotation = Rotations.Euler(y, x, 0f);
        if (!IsAlive(target)) return;
        position = Vector3.Transform(new Vector3(0f, 0f, -distance), rotation) + target!.position;
        float k = lerpSpeed * Time.deltaTime;
        transform.rotation = Rotations.Lerp(transform.rotation, rotation, k);
        transform.position = Vectors.Lerp(transform.position, position, k);
    }

    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        return Mathf.Clamp(angle, min, max);
    }
}
