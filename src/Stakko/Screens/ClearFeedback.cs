using System.Numerics;
using Stakko.Engine;
using Stakko.Engine.Rendering;
using Stakko.Engine.UI;
using Stakko.View;

namespace Stakko.Screens;

/// <summary>
/// What a line clear shows beside the row flash: the points gained, rising from where the rows were,
/// and a small shake of the board for three rows or more. Drawing only, in game time like the clear.
/// </summary>
public sealed class ClearFeedback : Component
{
    public const int ShakeFromRows = 3;
    public const float RiseSeconds = 0.9f;
    public const float RisePixels = 110f;

    /// <summary>Reused labels, one per clear still rising.</summary>
    public UIText[] labels = Array.Empty<UIText>();
    /// <summary>A dark copy under each label, so the points read over bright blocks too.</summary>
    public UIText[] shadows = Array.Empty<UIText>();
    public Vector3 shadowOffset = new(4f, -5f, 0f);
    public BoardShake? shake;
    /// <summary>Reference pixels per board row and the reference y of row 0, at the play size of the camera.</summary>
    public float rowPixels = 60f;
    public float rowZeroY = -540f;

    // "+" and the number, as SetNumber writes it
    private const int PointsLength = 1 + 20;

    private float[] _age = Array.Empty<float>();
    private Vector3[] _from = Array.Empty<Vector3>();
    private Color _colour;
    private int _next;

    protected override void Awake() => EnsureReady();

    private void EnsureReady()
    {
        if (_age.Length == labels.Length) return;
        _age = new float[labels.Length];
        _from = new Vector3[labels.Length];
        for (var i = 0; i < _age.Length; i++) _age[i] = -1f;
        _colour = labels.Length > 0 ? labels[0].color : Color.White;
        // the points are written into each label's own buffer; made here, not at the first clear
        foreach (var l in labels) l.Reserve(PointsLength);
        foreach (var s in shadows) s.Reserve(PointsLength);
    }

    /// <summary>A clear of <paramref name="rows"/> rows centred on board row <paramref name="centreRow"/> gave <paramref name="points"/>.</summary>
    public void Show(int rows, float centreRow, int points)
    {
        EnsureReady();
        if (labels.Length > 0)
        {
            var i = _next;
            _next = (_next + 1) % labels.Length;
            var label = labels[i];
            // "+10" to "+90" written into the label's own buffer, not a new string
            label.SetNumber("+", points);
            _from[i] = new Vector3(0f, rowZeroY + centreRow * rowPixels, 0f);
            _age[i] = 0f;
            label.gameObject.localPosition = _from[i];
            label.color = _colour;
            label.gameObject.SetActive(true);
            if (i < shadows.Length)
            {
                shadows[i].SetNumber("+", points);
                shadows[i].gameObject.localPosition = _from[i] + shadowOffset;
                shadows[i].gameObject.SetActive(true);
            }
        }
        if (rows >= ShakeFromRows) shake?.Begin();
    }

    protected override void Update()
    {
        for (var i = 0; i < labels.Length; i++)
        {
            if (_age[i] < 0f) continue;
            _age[i] += Time.DeltaTime;
            var k = Math.Min(1f, _age[i] / RiseSeconds);
            var label = labels[i];
            var at = _from[i] + new Vector3(0f, RisePixels * k, 0f);
            var alpha = k < 0.6f ? 1f : 1f - (k - 0.6f) / 0.4f;
            label.gameObject.localPosition = at;
            label.color = new Color(_colour.r, _colour.g, _colour.b, alpha);
            var shadow = i < shadows.Length ? shadows[i] : null;
            if (shadow != null)
            {
                shadow.gameObject.localPosition = at + shadowOffset;
                shadow.color = new Color(0f, 0f, 0f, 0.75f * alpha);
            }
            if (k < 1f) continue;
            _age[i] = -1f;
            label.gameObject.SetActive(false);
            shadow?.gameObject.SetActive(false);
        }
    }

    protected override void OnDisable()
    {
        for (var i = 0; i < labels.Length; i++)
        {
            _age[i] = -1f;
            labels[i].gameObject.SetActive(false);
            if (i < shadows.Length) shadows[i].gameObject.SetActive(false);
        }
    }
}
