namespace PageLens.Module.activities;

/// <summary>A user's scores on one book.</summary>
public sealed class UserScroeInfo
{
    public int scoreAll;
    public List<UserArticleScoreDtoListItem>? userArticleScoreDtoList;

    public void Clear() => userArticleScoreDtoList?.Clear();
}
