namespace Board.Runtime;

/// <summary>The notice board service's reply (a reply record).</summary>
public class BoardResponse
{
    public List<BoardTitle?>? boardTitles;

    /// <summary>The detail asked for, or null.</summary>
    public BoardDetail? boardDetail;
}
