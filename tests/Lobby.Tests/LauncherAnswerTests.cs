/*
 * Checks how LauncherAnswer.Read turns the launcher server's JSON into typed answers. Valid texts
 * show which liberties are tolerated, such as numbers for strings, nulls for numbers and missing
 * members; the last test lists the shapes that must make the whole read throw.
 */
using System.Text.Json;

namespace Lobby.Tests;

public sealed class LauncherAnswerTests
{
    /// <summary>
    /// The result code arrives as a string in one row and as a number in the next, and both have to
    /// end up as text. A missing member stays null.
    /// </summary>
    [Theory]
    [InlineData("""{"errorType":"x","resultCode":"500","resultData":"您的验证码是4821","resultMsg":"失败"}""", "500", "您的验证码是4821")]
    [InlineData("""{"resultCode":200,"resultData":"1234","extra":{"a":[1,2]}}""", "200", "1234")]
    [InlineData("""{"resultMsg":"ok"}""", null, null)]
    public void Code_answer_reads_its_envelope_whatever_the_result_code(string json, string? code, string? data)
    {
        var answer = LauncherAnswer.Read<LoginCatch>(json);

        Assert.Equal(code, answer.resultCode);
        Assert.Equal(data, answer.resultData);
    }

    [Fact]
    public void Code_check_answer_reads_the_account_record_with_its_numbers_and_lists()
    {
        // The mobile number is a JSON number beyond the int range and must come out as its digits
        // in a string. Members absent from the text keep their defaults: null for roleIdList, 0
        // for status.
        var answer = LauncherAnswer.Read<RootLoginData>(
            """{"resultCode":"200","resultData":{"token":"abc","gender":1,"id":77,"mobile":13800000000,"permsSet":["p1","p2"],"unknown":true}}""");

        var account = Assert.IsType<ResultData3>(answer.resultData);
        Assert.Equal("abc", account.token);
        Assert.Equal(1, account.gender);
        Assert.Equal(77, account.id);
        Assert.Equal("13800000000", account.mobile);
        Assert.Equal(new[] { "p1", "p2" }, account.permsSet);
        Assert.Null(account.roleIdList);
        Assert.Equal(0, account.status);
    }

    [Fact]
    public void Game_list_answer_keeps_the_server_order_and_leaves_missing_names_unset()
    {
        // Each of the last two entries lacks one of the two names. The entry must stay in its
        // place with null there, so that names and keys still line up by index.
        var answer = LauncherAnswer.Read<游戏列表根>(
            """{"resultData":{"currentPage":1,"pageSize":10,"totalCount":3,"list":[{"name":"甲","gameKey":"A","id":3},{"gameKey":"B"},{"name":"丙"}]}}""");

        var page = Assert.IsType<ResultData>(answer.resultData);
        Assert.Equal(3, page.totalCount);
        var list = Assert.IsType<List<ListItem>>(page.list);
        Assert.Equal(new string?[] { "甲", null, "丙" }, list.Select(g => g.name));
        Assert.Equal(new string?[] { "A", "B", null }, list.Select(g => g.gameKey));
        Assert.Equal(3, list[0].id);
    }

    [Fact]
    public void A_json_null_in_a_number_member_reads_as_0()
    {
        // System.Text.Json by default throws on null for a plain int, so this reading as 0 is a
        // rule of its own.
        var login = LauncherAnswer.Read<RootLoginData>("""{"resultData":{"token":"abc","status":null,"gender":null,"id":5}}""");
        var games = LauncherAnswer.Read<游戏列表根>("""{"resultData":{"currentPage":null,"list":[{"name":"甲","difficulty":null,"duration":null}]}}""");

        Assert.Equal(("abc", 0, 0, 5), (login.resultData!.token, login.resultData.status, login.resultData.gender, login.resultData.id));
        Assert.Equal((0, 0, 0), (games.resultData!.currentPage, games.resultData.list![0].difficulty, games.resultData.list[0].duration));
    }

    /// <summary>
    /// One bad value deep inside spoils the whole answer: 1.5 is no whole number and 99999999999
    /// exceeds the int maximum of 2147483647. ThrowsAny is needed because the parser throws a
    /// subclass of JsonException for malformed text.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("null")]
    [InlineData("""{"resultData":{"list":[{"id":"three"}]}}""")]
    [InlineData("""{"resultData":{"list":[{"id":1.5}]}}""")]
    [InlineData("""{"resultData":{"list":[{"id":99999999999}]}}""")]
    [InlineData("""{"resultData":{"list":{"name":"x"}}}""")]
    [InlineData("""{"resultCode":{"a":1}}""")]
    public void Answers_of_the_wrong_shape_fail_the_whole_read(string json) =>
        Assert.ThrowsAny<JsonException>(() => LauncherAnswer.Read<游戏列表根>(json));
}
