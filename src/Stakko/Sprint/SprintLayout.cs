using System.Numerics;
using Stakko.Engine.Rendering;

namespace Stakko.Sprint;

/// <summary>
/// The sprint screen's values, reference pixels from the centre of the 1080×1920 space: the board on
/// the left (11 × 19 cells of 68 px), hold, next pieces and figures in the column on its right.
/// </summary>
public static class SprintLayout
{
    public const float Cell = 68f;
    public static readonly Vector2 BoardCentre = new(-150f, -110f);
    public const float SideX = 385f;
    public static readonly Vector2 SideBox = new(250f, 190f);
    public const float PreviewCell = 44f;
    public const float HoldY = 420f;
    public const float NextY = 170f;
    public const float NextStep = 150f;
    public const float RowsY = -440f;
    public const float SpeedY = -630f;
    public const float TimeY = 730f;
    public const float TitleY = 860f;
    public const float KeysY = -880f;
    // the race track in the gap between the board (to 232) and the side column (from 260)
    public const float RaceX = 246f;
    public const float RaceWidth = 12f;
    public static readonly Vector2 RaceSwitch = new(500f, 105f);
    public static readonly Vector2 ReplayButton = new(240f, 100f);
    public static readonly Vector2 SpeedButton = new(130f, 100f);
    public static readonly Color RaceFill = new(0.3f, 0.85f, 0.48f, 0.9f);
    public static readonly Color RaceMarker = Color.Hex(0xFFD34D);
    public static readonly Color BoardShade = new(0.05f, 0.06f, 0.16f, 0.82f);
    public static readonly Color CellLine = new(1f, 1f, 1f, 0.04f);
    public static readonly Color BoxShade = new(0.05f, 0.06f, 0.16f, 0.7f);
}
