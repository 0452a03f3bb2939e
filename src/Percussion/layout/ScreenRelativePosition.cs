using System.Collections;
using System.Numerics;
using Kestrom.Engine;
using Kestrom.Engine.Drawing;
using Kestrom.Engine.Scene;
using Kestrom.Engine.Timing;

namespace Kestrom.Utils;

/// <summary>
/// Pins its object to an edge, or the centre line, of the main camera's view with a margin in world units,
/// so a control keeps its place on windows of any shape. The drawable's bounds make the margin the distance
/// of the picture's edge, not of the object's origin, from the view's edge.
/// Placement is checked in the late step (after every component has moved things in the frame) and once at
/// the end of the frame after each enable; with <see cref="enabledWhilePlaying"/> false the first late step
/// places the object and switches the component off.
/// Every computed axis is taken relative to the camera, also when the other axis is left alone: an object
/// pinned to the right edge only must follow a camera that is not at the origin. Game thread only.
/// </summary>
public class ScreenRelativePosition : Component
{
    /// <summary>Named after the edge line: the top or bottom line of the view (vertical placement).</summary>
    public enum HorizontalEdge { CENTER = 0, TOP = 1, BOTTOM = 2, NONE = 3 }

    /// <summary>Named after the edge line: the left or right line of the view (horizontal placement).</summary>
    public enum VerticalEdge { CENTER = 0, LEFT = 1, RIGHT = 2, NONE = 3 }

    // Positions closer than this (squared distance) count as the same.
    private const float SamePositionSquared = 1e-10f;

    public HorizontalEdge horizontalEdge = HorizontalEdge.NONE;
    public VerticalEdge verticalEdge = VerticalEdge.NONE;
    public float horizontalMargin;
    public float verticalMargin;
    public bool enabledWhilePlaying = true;
    public bool moveWithAdmobBanner;
    public SpriteRenderer? renderer;

    private HorizontalEdge _horizontalEdge;
    private VerticalEdge _verticalEdge;
    private float _horizontalMargin;
    private float _verticalMargin;
    private Camera? mainCamera;
    private float cameraSize;
    private float cameraAspect;
    private Vector3 cameraPosition;
    private SceneObject? cameraTransform;
    private float leftX, centerX, rightX, bottomY, centerY, topY;
    private Vector3 newPosition;
    private bool placedOnce;

    /// <summary>The position set by the last placement.</summary>
    public Vector3 NewPosition => newPosition;

    public Camera? MainCamera
    {
        get
        {
            if (mainCamera is null || mainCamera.IsDestroyed) mainCamera = Camera.MainOf(Runtime);
            return mainCamera;
        }
    }

    public SceneObject? CameraTransform
    {
        get
        {
            if (cameraTransform is null || cameraTransform.IsDestroyed) cameraTransform = MainCamera?.SceneObject;
            return cameraTransform;
        }
    }

    /// <summary>Places the object now, whatever the checks say.</summary>
    public void RefreshPosition() => TransformPosition();

    protected override void Start()
    {
        renderer ??= GetComponent<SpriteRenderer>();
        if (moveWithAdmobBanner) horizontalMargin += BannerHeight();
    }

    /// <summary>The banner's height in main-camera world units, 0 when no banner may be shown. Read once, at
    /// start-up.</summary>
    protected virtual float BannerHeight() =>
        AdsManager.AllowToShowBanner ? AdsManager.Instance.GetBannerHeightMainCameraUnits() : 0f;

    protected override void OnEnable() => StartRoutine(CheckAtEndOfFrame());

    protected override void LateUpdate()
    {
        CheckIfTransform();
        if (!enabledWhilePlaying) Enabled = false;
    }

    private IEnumerator CheckAtEndOfFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        CheckIfTransform();
    }

    private void CheckIfTransform()
    {
        var cam = MainCamera;
        if (cam is null) return;
        bool changed = !placedOnce
            || Differs(SceneObject.WorldPosition, newPosition)
            || horizontalEdge != _horizontalEdge || verticalEdge != _verticalEdge
            || horizontalMargin != _horizontalMargin || verticalMargin != _verticalMargin
            || Differs(cam.SceneObject.WorldPosition, cameraPosition)
            || cam.OrthographicSize != cameraSize
            || cam.Aspect != cameraAspect;
        if (changed) TransformPosition();
    }

    protected virtual void TransformPosition()
    {
        var cam = MainCamera;
        if (cam is null) return;
        placedOnce = true;
        _horizontalEdge = horizontalEdge;
        _verticalEdge = verticalEdge;
        _horizontalMargin = horizontalMargin;
        _verticalMargin = verticalMargin;
        cameraSize = cam.OrthographicSize;
        cameraPosition = cam.SceneObject.WorldPosition;
        cameraAspect = cam.Aspect;

        var current = SceneObject.WorldPosition;
        newPosition = current;
        if (renderer is { IsDestroyed: false } r)
        {
            var b = r.Bounds;
            rightX = b.XMax;
            leftX = b.XMin;
            centerX = (b.XMin + b.XMax) / 2f;
            topY = b.YMax;
            bottomY = b.YMin;
            centerY = (b.YMin + b.YMax) / 2f;
        }

        float s = cameraSize, a = cameraAspect, m = _horizontalMargin, n = _verticalMargin;
        switch (_horizontalEdge)
        {
            case HorizontalEdge.CENTER: newPosition.Y = m + cameraPosition.Y; break;
            case HorizontalEdge.TOP: newPosition.Y = s - m - topY + centerY + cameraPosition.Y; break;
            case HorizontalEdge.BOTTOM: newPosition.Y = m - s - bottomY + centerY + cameraPosition.Y; break;
        }
        switch (_verticalEdge)
        {
            case VerticalEdge.CENTER: newPosition.X = n + cameraPosition.X; break;
            case VerticalEdge.LEFT: newPosition.X = n - a * s - leftX + centerX + cameraPosition.X; break;
            case VerticalEdge.RIGHT: newPosition.X = a * s - n - rightX + centerX + cameraPosition.X; break;
        }
        newPosition.Z = current.Z;
        if (Differs(current, newPosition)) SceneObject.WorldPosition = newPosition;
    }

    private static bool Differs(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) >= SamePositionSquared;
}
