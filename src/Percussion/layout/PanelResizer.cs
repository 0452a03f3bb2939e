using System.Collections;
using System.Numerics;
using Kestrom.Engine.Scene;
using Kestrom.Engine.Timing;
using Kestrom.Engine.UI;

namespace Kestrom.Percussion.Utils;

/// <summary>
/// The base of the side panels that hold a scrolling list: fixed lookups of the panel's standard parts,
/// the bottom edge of the panel's rectangles lifted above the main menu's bar, and the size of a list's
/// content from its number of rows. Lengths are canvas units; the menu's margin comes in world units and is
/// converted through the main camera's real view height (10.24 world units, or 10 on windows wider than 1.8,
/// where the game manager narrows the view). Game thread only.
/// </summary>
public abstract class PanelResizer : Component
{
    /// <summary>Each row takes this many times its given height in the content.</summary>
    public const float MARGIN = 2.0f;

    /// <summary>World units the reference view spans vertically: the fallback without a main camera.</summary>
    public const float REFERENCE_VIEW_HEIGHT = 10.24f;

    public const string CANVAS_PATH = "Canvas";
    public const string PANEL_PATH = "Canvas/Panel";
    public const string LIST_PATH = "Canvas/Panel/List";
    public const string VIEWPORT_PATH = "Canvas/Panel/List/Viewport";
    public const string CONTENT_PATH = "Canvas/Panel/List/Viewport/Content";

    private List<RectTransform> rTransforms = new();
    private float bottomMargin;
    private Canvas? canvas;
    private RectTransform? panel;
    private ScrollView? list;
    private SceneObject? viewport;
    private SceneObject? content;

    /// <summary>The rectangles whose bottom edge is lifted, as the subclass lists them (a fresh list).</summary>
    protected abstract List<RectTransform> RTransforms { get; }

    protected Canvas? Canvas => canvas ??= SceneObject.Find(CANVAS_PATH)?.GetComponent<Canvas>();
    protected RectTransform? Panel => panel ??= SceneObject.Find(PANEL_PATH)?.GetComponent<RectTransform>();
    protected ScrollView? List => list ??= SceneObject.Find(LIST_PATH)?.GetComponent<ScrollView>();
    protected SceneObject? Viewport => viewport ??= SceneObject.Find(VIEWPORT_PATH);
    protected SceneObject? Content => content ??= SceneObject.Find(CONTENT_PATH);

    /// <summary>The margin this panel took from the main menu (world units).</summary>
    public float BottomMargin => bottomMargin;

    /// <summary>The resizer's creation step; a subclass with its own runs this first.</summary>
    protected override void Awake()
    {
        rTransforms = RTransforms;
        bottomMargin = SceneObject.Scene?.FindObjectOfType<MainMenuGUIManager>()?.bottomMargin ?? 0f;
    }

    /// <summary>The resizer's start-up step; a subclass with its own runs this within it.</summary>
    protected override void Start()
    {
        Log.LogD("panel resizer Start()");
        StartRoutine(MarginAtEndOfFrame());
    }

    private IEnumerator MarginAtEndOfFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        CountBottomMargin();
    }

    private void CountBottomMargin()
    {
        var canvasRect = Canvas?.SceneObject.GetComponent<RectTransform>();
        float canvasHeight = Canvas is null ? 0f : canvasRect?.Height ?? Canvas.Size.Y;
        var cam = Kestrom.Engine.Drawing.Camera.MainOf(Runtime);
        float viewHeight = cam is null ? REFERENCE_VIEW_HEIGHT : 2f * cam.OrthographicSize;
        float margin = MarginOnCanvas(bottomMargin, canvasHeight, viewHeight);
        foreach (var r in rTransforms)
        {
            if (r is null) continue;
            r.OffsetMin = new Vector2(r.OffsetMin.X, margin);
        }
        Log.LogD(Canvas is null ? "Canvas null" : "Canvas exists");
        Log.LogD("1margin: " + canvasHeight.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Log.LogD("margin: " + margin.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bottom margin: " +
                 bottomMargin.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>The menu bar's height (world units) as canvas units on a canvas <paramref name="canvasHeight"/> high:
    /// its fraction of the view's height (world units), applied to the canvas.</summary>
    public static float MarginOnCanvas(float bottomMargin, float canvasHeight, float viewHeight = REFERENCE_VIEW_HEIGHT) =>
        viewHeight > 0 ? bottomMargin / viewHeight * canvasHeight : 0f;

    /// <summary>
    /// The size delta for the list's content: with anchors spanning the panel's height, a content
    /// <see cref="MARGIN"/> × rows × row height high, of unchanged width; an empty list gets a content of zero
    /// height, still of unchanged width (a width of 800 there would leave a list that empties and fills again
    /// wider than its panel).
    /// </summary>
    protected Vector2 CountContentSize(int elementCount, float elementHeight)
    {
        float h = Panel?.Height ?? 0f;
        float x = Content?.GetComponent<RectTransform>()?.SizeDelta.X ?? 0f;
        return new Vector2(x, MARGIN * elementCount * elementHeight - h);
    }
}
