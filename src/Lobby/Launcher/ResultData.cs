namespace Lobby;

/// <summary>One page of the game list; the launcher reads only <see cref="list"/>.</summary>
public class ResultData
{
    public int currentPage;

    public List<ListItem>? list;

    public int pageSize;

    public int totalCount;

    public int totalPage;
}
