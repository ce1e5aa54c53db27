/*
 * Checks the title search in its two forms: Matches says whether one title fits a query, and
 * Filter ranks a list. Filter takes titles already put through Fold but the query as typed, and
 * gives back indexes, so a caller keeps its own titles in the same order and looks them up by
 * index.
 */
namespace SoundBoard.Tests.Library;

/// <summary>Titles are found as people type them: any case, without accents, a word anywhere, the best matches first.</summary>
public class SoundTitleMatchTests
{
    public static TheoryData<string, string, bool> Cases => new()
    {
        // title, query, found
        { "Café", "cafe", true },
        { "CAFÉ au lait", "café AU", true },
        { "Air Horn", "horn", true },
        { "Air Horn", "horn air", true },
        { "Air Horn", "air  horn", true },
        { "air_horn-2", "air horn", true },
        { "Straße", "strasse", true },
        { "Ærøskøbing", "aeroskobing", true },
        { "Zürich tram", "ZURICH", true },
        { "Ｆｕｌｌ width", "ｆｕｌｌ", true },
        { "Boing", "boink", false },
        { "Air Horn", "horns", false },
        { "", "a", false },
        { "Anything", "", true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_title_matches_a_query_ignoring_case_and_accents(string title, string query, bool found) =>
        Assert.Equal(found, SoundTitleMatch.Matches(title, query));

    [Fact]
    public void Equal_titles_come_first_then_those_starting_with_the_query_then_a_word_starting_with_it_then_the_rest_in_order()
    {
        string[] titles = ["Sad horn", "Horn", "Hornet", "Air Horn", "Shorn sheep", "Big horn"];
        var folded = titles.Select(SoundTitleMatch.Fold).ToList();
        // Horn equals the query and Hornet starts with it. Sad horn, Air Horn and Big horn have a
        // word starting with it and keep their given order (0, 3, 5). Shorn sheep holds it inside
        // a word and comes last.
        Assert.Equal(["Horn", "Hornet", "Sad horn", "Air Horn", "Big horn", "Shorn sheep"], SoundTitleMatch.Filter(folded, "HORN").Select(i => titles[i]));
    }
}
