namespace PageLens.Module.activities;

/// <summary>One scored article of a book.</summary>
public sealed class UserArticleScoreDtoListItem
{
    public int articleId;
    public int bookId;
    public int score;
    public int userArticleScoreId;
}
