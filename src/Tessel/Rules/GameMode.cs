namespace Tessel.Rules;

/// <summary>The game's modes: the tutorial and the four boards.</summary>
public enum GameMode { Tutorial = 0, Mode_6X6 = 1, Mode_8X8 = 2, Mode_9X9 = 3, Mode_12X12 = 4 }
