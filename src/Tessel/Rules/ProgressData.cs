namespace Tessel.Rules;

/// <summary>The saved unfinished game of one mode.</summary>
public sealed class ProgressData
{
    public string[] gridData = Array.Empty<string>();
    public ShapeInfo[] currentShapesInfo = Array.Empty<ShapeInfo>();
    public BombInfo[] allBombInfo = Array.Empty<BombInfo>();
    public int score;
    public int totalLinesCompleted;
    public bool rescueDone;
    public int rotaionShapeRemainTime = 1;
    public int chageShapeRemainTime = 1;
    public bool rotaionAllow;
    public int remainingTimer;
    public int totalShapesPlaced;
    /// <summary>When the game was first started (UTC, round-trip text); empty in a record from before it was kept.</summary>
    public string gameStartedUtc = "";
    /// <summary>Seconds played before this record was written, over every sitting; 0 when not kept.</summary>
    public double secondsPlayed;
}

public sealed class ShapeInfo
{
    public bool isAdvanceShape;
    public string shapeName = "";
    public float shapeRotation;
}

public sealed class BombInfo
{
    public int rowId;
    public int columnId;
    public int remainCounter;
}

