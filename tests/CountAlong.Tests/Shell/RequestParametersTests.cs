/*
 * Checks how the query of the page address becomes a table of parameters. Read sets the address
 * and adds the component, which fills the static table; HasKey, GetValue and RemoveKey then work
 * on that same table.
 */
using CountAlong.Engine;
using CountAlong.Game.Shell;
using Xunit;

namespace CountAlong.Tests.Shell;

public class RequestParametersTests : ShellFixture
{
    private const string Page = "https://play.example.org/countalong/index.html";

    /// <summary>
    /// Null means there is no page at all, while an empty query still gives an address.
    /// </summary>
    private Dictionary<string, string> Read(string? query)
    {
        At(0);
        LaunchSettings.PageUrl = query == null ? null : Page + query;
        new GameObject("RequestParameters").AddComponent<RequestParameters>();
        // A copy, so later changes to the static table do not reach the result.
        return new Dictionary<string, string>(RequestParameters.parameters);
    }

    [Fact]
    public void A_query_gives_its_pairs_the_app_name_and_the_page_address()
    {
        var p = Read("?level=2&sound");

        Assert.Equal("2", p["level"]);
        Assert.Equal("", p["sound"]);
        Assert.Equal("fennick.ostrel", p["myAppname"]);
        Assert.Equal(Page + "?level=2&sound", p["Url"]);
        Assert.Equal(4, p.Count);
    }

    /// <summary>
    /// In "a=b=c" the third part is dropped. Percent codes are read as UTF-8, so the two bytes D8
    /// B9 give one Arabic letter, and empty pieces between ampersands are skipped.
    /// </summary>
    [Theory]
    [InlineData("?a=b=c", "a", "b")]
    [InlineData("?name=Sara%20Ali&x=%D8%B9", "name", "Sara Ali")]
    [InlineData("?name=Sara%20Ali&x=%D8%B9", "x", "ع")]
    [InlineData("?&&a=1&&", "a", "1")]
    public void Pieces_are_split_at_the_first_two_parts_and_decoded(string query, string key, string value)
    {
        var p = Read(query);
        Assert.Equal(value, p[key]);
        Assert.True(RequestParameters.HasKey(key));
        Assert.Equal(value, RequestParameters.GetValue(key));
    }

    [Fact]
    public void An_empty_query_gives_only_the_app_name_and_the_address()
    {
        var p = Read("");
        Assert.Equal(new[] { "Url", "myAppname" }, p.Keys.OrderBy(k => k, StringComparer.Ordinal));
    }

    [Fact]
    public void Outside_a_page_the_table_stays_empty_and_keys_can_be_removed()
    {
        Assert.Empty(Read(null));

        Read("?level=2");
        Assert.True(RequestParameters.RemoveKey("level"));
        Assert.False(RequestParameters.RemoveKey("level"));
        Assert.False(RequestParameters.HasKey("level"));
        // A missing key reads as empty text and does not throw.
        Assert.Equal("", RequestParameters.GetValue("level"));
    }
}
