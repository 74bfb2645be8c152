/*
 * Pins down how the module's records are read from and written to JSON. JsonMapper is tested for
 * tolerant reading, for reporting bad text through TryFromJson, and for writing fields in a fixed
 * order with nulls included; FieldSerializer is tested for the usage log. The final test leaves
 * JSON aside and checks what clearing does to the holders that keep such data. The expected
 * strings are exact, so adding, renaming or reordering a field in a record shows up here.
 */
using PageLens.Module.api;
using PageLens.Module.core;

namespace PageLens.Module.Tests.Api;

public sealed class RecordMappingTests
{
    [Fact]
    public void Book_description_maps_with_case_differences_missing_keys_nulls_and_unknown_keys()
    {
        const string json = """
            {"BOOKID": 817, "arcoverphoto": "https://x/c.png", "identificationVersion": "2024-01-02T03:04:05",
             "resourceVersion": null, "IdentificationUrlList": ["https://x/a.xml", "https://x/a.dat"],
             "resourceAndUrlList": ["https://x/b1.bundle"], "extra": {"deep": [1, 2]}}
            """;
        // BOOKID, arcoverphoto and IdentificationUrlList differ from the field names only in case
        // and still map; the unknown nested "extra" is skipped.
        var book = JsonMapper.FromJson<ArBookListList>(json)!;

        Assert.Equal(817, book.bookId);
        Assert.Equal("https://x/c.png", book.arCoverPhoto);
        // A missing key and an explicit null end the same way for text and lists: null, not an
        // empty value.
        Assert.Null(book.title);
        Assert.False(book.freeStatusBoolean);

        // Version strings stay text, however much they look like a date.
        Assert.Equal("2024-01-02T03:04:05", book.identificationVersion);
        Assert.Null(book.resourceVersion);
        Assert.Equal(["https://x/a.xml", "https://x/a.dat"], book.identificationUrlList);
        Assert.Null(book.resourceIosUrlList);
    }

    [Fact]
    public void An_exact_key_wins_over_a_case_variant()
    {
        // The variant comes first in the text, so a reader that simply took the first match would
        // return "wrong".
        var book = JsonMapper.FromJson<ArBookListList>("""{"Title": "wrong", "title": "right"}""")!;
        Assert.Equal("right", book.title);
    }

    [Fact]
    public void Null_for_numbers_and_booleans_leaves_the_defaults()
    {
        var answer = JsonMapper.FromJson<UserBookPermissionJson>("""{"code": null, "data": {"recordingScreenPermission": null, "bookIdList": null}}""")!;
        Assert.NotNull(answer.data);
        Assert.False(answer.data!.recordingScreenPermission);
        Assert.Null(answer.data.bookIdList);

        var book = JsonMapper.FromJson<ArBookListList>("""{"bookId": null, "freeStatusBoolean": null}""")!;
        // A null cannot go into an int, so bookId keeps its default of 0 and reading does not
        // fail.
        Assert.Equal(0, book.bookId);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("<html><body>500</body></html>")]
    [InlineData("{\"bookId\": 1")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"identificationUrlList\": \"not a list\"}")]
    public void Bad_text_is_reported_not_thrown(string text)
    {
        // Blank text, HTML, cut-off JSON, an array for an object and a string for a list all take
        // the same way out: false, a null value and a non-empty error.
        Assert.False(JsonMapper.TryFromJson<ArBookListList>(text, out var value, out var error));
        Assert.Null(value);
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void Resources_query_is_written_with_nulls_in_order()
    {
        var query = new PostsArResourcesData { pageNum = 1, pageSize = 1 };
        // The entries must come out in the order they were added, and those with null values must
        // be written too.
        query.requestObject.Add("bookId", "12");
        query.requestObject.Add("bookSeriesId", null);
        query.requestObject.Add("seriesBookletId", null);

        Assert.Equal(
            """{"pageNum":1,"pageSize":1,"requestObject":{"bookId":"12","bookSeriesId":null,"seriesBookletId":null}}""",
            JsonMapper.ToJson(query));
    }

    [Fact]
    public void Records_are_written_with_every_field_in_declaration_order()
    {
        // An untouched record shows the defaults: 0, false, and null for every text and list.
        Assert.Equal(
            """{"bookId":0,"arCoverPhoto":null,"title":null,"identificationVersion":null,"resourceVersion":null,"identificationUrlList":null,"resourceAndUrlList":null,"resourceIosUrlList":null,"freeStatusBoolean":false}""",
            JsonMapper.ToJson(new ArBookListList()));
    }

    [Fact]
    public void Usage_log_is_written_by_the_field_serializer_in_order()
    {
        Assert.Equal("""{"userInfoId":42,"bookId":817}""", FieldSerializer.ToJson(new PostsinsertUserArLog { userInfoId = 42, bookId = 817 }));
    }

    [Fact]
    public void Book_resources_answer_and_cover_answer_map_nested_records()
    {
        var answer = JsonMapper.FromJson<ArBookdatalist>("""
            {"data": {"endRow": 1, "list": [{"bookId": 5, "identificationUrlList": ["u1"], "identificationVersion": "3",
              "resourceAndUrlList": ["b1", "b2"], "resourceVersion": "4"}]}}
            """)!;
        var first = answer.data!.list![0];
        Assert.Equal((5, "3", "4"), (first.bookId, first.identificationVersion, first.resourceVersion));
        Assert.Equal(["b1", "b2"], first.resourceAndUrlList);

        var cover = JsonMapper.FromJson<ArCoverData>("""{"code": "200", "data": {"arCoverFileList": ["c.xml", "c.dat"], "version": "9"}}""")!;
        Assert.Equal("9", cover.data!.version);
        // An error answer without data still maps; the caller gets a record whose data is null.
        Assert.Null(JsonMapper.FromJson<ArCoverData>("""{"code": "500"}""")!.data);
    }

    [Fact]
    public void Holders_clear_as_documented()
    {
        var permissions = new UserBookPermissionModel();
        // Clearing before any list was set must neither throw nor create one.
        permissions.ClearList();
        Assert.Null(permissions.GetbookIdList());
        var ids = new List<int> { 3, 5 };
        Assert.Same(ids, permissions.SetbookIdList(ids));
        // The list is emptied in place: the model keeps the very instance it was given, so the
        // caller's ids is empty as well.
        permissions.ClearList();
        Assert.Same(ids, permissions.GetbookIdList());
        Assert.Empty(ids);

        var resources = new LoadArAnimatorResourcesdata { resourceVersion = "7" };
        // With no list set, clearing does nothing and the version "7" stays. Once a list exists,
        // the same call empties it and drops the version.
        resources.ClearList();
        Assert.Equal("7", resources.resourceVersion);
        resources.resourceUrlList = ["a"];
        resources.ClearList();
        Assert.Null(resources.resourceVersion);
        Assert.Empty(resources.resourceUrlList);
    }
}
