namespace Tessera.Game.Score;

/// <summary>A best score as a serializable record; nothing in the game creates or reads it.</summary>
[Serializable]
public sealed class BestScoreData
{
    public int score;
}
