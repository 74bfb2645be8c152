/*
 * Immutable shapes of the JSON answers, built by the endpoint handlers and serialised through
 * ApiResults. Most wrap a payload record in Data beside a text Code and a Msg. Renaming or
 * reordering a parameter changes what goes over the wire.
 */
namespace PageLens.Server.Api;

// The records the reading module and the host shell read. Property order is the order the clients
// list the keys in; names become camelCase keys.

internal sealed record PermissionAnswer(string Code, string Msg, PermissionData Data);

internal sealed record PermissionData(bool RecordingScreenPermission, IReadOnlyList<int> BookIdList);

/// <summary>
/// Sent when a permission request names no user. The flag sits at the top level here, while
/// PermissionAnswer nests it under Data.
/// </summary>
internal sealed record RecordingAnswer(string Msg, int Age, bool RecordingScreenPermission);

internal sealed record ArBookAnswer(string Code, string Msg, ArBookData Data);

internal sealed record ArBookData(int EndRow, IReadOnlyList<ArBookItem> List);

internal sealed record ArBookItem(
    int BookId,
    IReadOnlyList<string> IdentificationUrlList,
    string IdentificationVersion,
    IReadOnlyList<string> ResourceAndUrlList,
    IReadOnlyList<string> ResourceIosUrlList,
    string ResourceVersion,
    string ArCoverPhoto);

internal sealed record BookListAnswer(string Code, string Msg, BookListData Data);

/// <summary>
/// Total counts the whole catalogue, not the entries in List, so a client can work out how many
/// pages remain.
/// </summary>
internal sealed record BookListData(IReadOnlyList<BookListItem> List, int Total);

internal sealed record BookListItem(
    int BookId,
    string ArCoverPhoto,
    string Title,
    string IdentificationVersion,
    string ResourceVersion,
    IReadOnlyList<string> IdentificationUrlList,
    IReadOnlyList<string> ResourceAndUrlList,
    IReadOnlyList<string> ResourceIosUrlList,
    bool FreeStatusBoolean);

internal sealed record CoverAnswer(string Code, string Msg, CoverData Data);

internal sealed record CoverData(IReadOnlyList<string> ArCoverFileList, string Version);

internal sealed record ScoreAnswer(ScoreData Data, string Msg, string Code);

/// <summary>
/// ScoreAll is the sum of the listed scores, held within the int range.
/// </summary>
internal sealed record ScoreData(int ScoreAll, IReadOnlyList<ScoreItem> UserArticleScoreDtoList);

internal sealed record ScoreItem(int ArticleId, int BookId, int Score, long UserArticleScoreId);

internal sealed record AddScoreAnswer(string Code, string Msg, AddScoreData Data);

internal sealed record AddScoreData(long UserArticleScoreId);

internal sealed record StatusAnswer(string Code, string Msg);

internal sealed record LibraryLoginAnswer(string Code, string Msg, LibraryLoginData Data);

/// <summary>
/// Id is the user id found for the partner's user id that was posted.
/// </summary>
internal sealed record LibraryLoginData(int Id);
