/*
 * Pins the exact text that the transport types produce: form bodies from WebData, header lists
 * from HeaderTable, request settings, and the masked texts from CredentialMask. Objects are built
 * in memory and whole strings compared, so a changed separator, escape or order fails a test, and
 * no request is sent. Masking works on finished text, so it has to recognise fields in form, JSON,
 * address and header shapes.
 */
using Engine;
using GVBase;

namespace GalvorSDK.Tests.Transport;

public class FormAndHeaderTests : GalvorSDK.Tests.Foundation.EngineTest
{
    /// <summary>
    /// Enum values are written as numbers, not names; the negative member shows that the sign
    /// survives.
    /// </summary>
    private enum Kind
    {
        Minus = -1,
        Five = 5,
    }

    /// <summary>
    /// Both values lie outside the int range, so a conversion through int would lose them.
    /// </summary>
    private enum Wide : long
    {
        Big = 5_000_000_000,
        Low = -5_000_000_000,
    }

    /// <summary>
    /// The largest ulong does not fit in a long; read as signed it would come out as -1.
    /// </summary>
    private enum Unsigned : ulong
    {
        Top = ulong.MaxValue,
    }

    /// <summary>
    /// Escapes are lower-case hex of the UTF-8 bytes, and a space becomes a plus. The Korean
    /// syllable takes three bytes and the emoji four, which gives seven escapes. An empty string
    /// still writes the name and the equals sign.
    /// </summary>
    public static TheoryData<object, string> Values => new()
    {
        { 5, "n=5" },
        { true, "n=true" },
        { false, "n=false" },
        { Kind.Five, "n=5" },
        { Kind.Minus, "n=-1" },
        { Wide.Big, "n=5000000000" },
        { Wide.Low, "n=-5000000000" },
        { Unsigned.Top, "n=18446744073709551615" },
        { "a b&c", "n=a+b%26c" },
        { "é", "n=%c3%a9" },
        { "x~y.z", "n=x~y.z" },
        { "10%", "n=10%25" },
        { "()*-._~AZaz09", "n=()*-._~AZaz09" },
        { "!\"#$%&'+,/:;<=>?@[\\]^`{|}", "n=%21%22%23%24%25%26%27%2b%2c%2f%3a%3b%3c%3d%3e%3f%40%5b%5c%5d%5e%60%7b%7c%7d" },
        { "a\tb\n\u007f", "n=a%09b%0a%7f" },
        { "", "n=" },
        { "한🎮", "n=%ed%95%9c%f0%9f%8e%ae" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Values_are_written_by_kind_and_escaped(object value, string expected) =>
        Assert.Equal(expected, new WebData().Add("n", value).ToString());

    [Fact]
    public void Fields_join_with_ampersands_and_keys_stay_unescaped()
    {
        Assert.Equal("n=5&b=true", new WebData().Add("n", 5).Add("b", true).ToString());
        Assert.Equal("k y=1", new WebData().Add("k y", 1).ToString());
        // Adding a body writes the ampersand before the other text, so an empty one leaves it
        // trailing. A body to which nothing was added gives null from ToString but an empty string
        // from the cast.
        var body = new WebData("a=1");
        Assert.Equal("a=1&", body.Add(new WebData()).ToString());
        Assert.Null(new WebData().ToString());
        Assert.Equal("", (string)new WebData());
        Assert.Equal("{\"json\":1}", new WebData("{\"json\":1}").ToString());
    }

    [Fact]
    public void A_body_read_between_fields_copied_or_added_to_itself_keeps_its_text()
    {
        var body = new WebData().Add("a", 1);
        Assert.Equal("a=1", body.ToString());
        body.Add("b", "x y");
        Assert.Equal("a=1&b=x+y", body.ToString());
        var copy = new WebData(body);
        // Source and target are one object here. The text a=1&b=x+y first gains its separator,
        // then that longer text is appended to itself, hence the ampersand at the end. The copy
        // was taken before and is unaffected.
        body.Add(body);
        Assert.Equal("a=1&b=x+y&a=1&b=x+y&", body.ToString());
        Assert.Equal("a=1&b=x+y&c=3", copy.Add("c", 3).ToString());
        Assert.Equal("k=v", new WebData("").Add("k", "v").ToString());
        Assert.Equal("", new WebData().Add(new WebData()).ToString());
    }

    [Fact]
    public void A_null_value_logs_fails_and_leaves_the_body()
    {
        var body = new WebData().Add("a", 1);
        // The value must be refused before a separator or name is written, or the body would be
        // left half extended.
        Assert.Throws<ArgumentNullException>(() => body.Add("x", null));
        Assert.Equal("a=1", body.ToString());
        Assert.Contains("x value is null", Lines(LogLevel.Log));
    }

    [Fact]
    public void Plus_changes_the_left_body_and_returns_a_copy()
    {
        var left = new WebData("a=1");
        var right = new WebData("b=2");
        // Plus appends to its left operand as well as returning the sum, so code that uses left
        // afterwards sees the longer body.
        var sum = left + right;
        Assert.Equal("a=1&b=2", left.ToString());
        Assert.Equal("a=1&b=2", sum.ToString());
        Assert.NotSame(left, sum);
    }

    [Fact]
    public void Header_tables_keep_first_added_order_and_have_no_final_line_break()
    {
        Assert.Equal("", new HeaderTable().ToString());
        var t = new HeaderTable { ["Content-Type"] = "application/json", ["Accept"] = "*/*" };
        // Overwriting a value keeps the key in its first place.
        t["Content-Type"] = "text/plain";
        Assert.Equal("Content-Type: text/plain\nAccept: */*", t.ToString());
        Assert.Equal(new[] { "Content-Type", "Accept" }, t.Select(kv => kv.Key));
        Assert.True(t.ContainsKey("Accept"));
        Assert.False(t.ContainsKey("accept"));
        Assert.Throws<KeyNotFoundException>(() => t["Missing"]);
    }

    [Fact]
    public void Reply_header_text_parses_cookies_status_lines_and_blanks()
    {
        // Each line splits at its first colon, and lines without one are skipped. The value loses
        // its leading space but the key is not trimmed, so "Name " keeps its trailing one. A
        // repeated key takes the last value, except lower-case set-cookie, whose values are
        // joined. That leaves three entries.
        var t = HeaderTable.CreateHeaderTable(
            "HTTP/1.1 200 OK\r\nset-cookie: a=1\r\nName : value\r\nX: first\r\nno colon here\r\nset-cookie: b=2\r\nX:second: part\r\n\r\n")!;
        Assert.Equal("a=1; b=2", t["set-cookie"]);
        Assert.Equal("value", t["Name "]);
        Assert.Equal("second: part", t["X"]);
        Assert.Equal(3, t.Count);

        var capital = HeaderTable.CreateHeaderTable("Set-Cookie: a=1\nSet-Cookie: b=2")!;
        Assert.Equal("b=2", capital["Set-Cookie"]);
        Assert.Null(HeaderTable.CreateHeaderTable(" \n\r\n  "));
        Assert.Null(HeaderTable.CreateHeaderTable(null));

        var existing = new HeaderTable { ["A"] = "1" };
        existing.AddFromString("B: 2\nA: 3");
        existing.AddFromString("\n");
        Assert.Equal("A: 3\nB: 2", existing.ToString());
    }

    [Fact]
    public void Request_parameters_and_kinds()
    {
        var p = new HttpRequestParam();
        Assert.Equal((20, null, ""), (p.Timeout, p.WebData, p.HeaderTable.ToString()));
        p.SetHeader("A", "1").SetHeaders("B: 2").SetTimeOut(5).SetData(new WebData("x=1"));
        Assert.Equal((5, "x=1", "A: 1\nB: 2"), (p.Timeout, p.WebData!.ToString(), p.HeaderTable.ToString()));

        var r = TRequest<TRequestGVSDK>.Create("http://h", "/api/x", new WebData("a=1"));
        Assert.Equal((4096, "http://h", "/api/x", "a=1"), (r.RequestType, r.Domain, r.API, r.Param.WebData!.ToString()));
        Assert.Equal(0, TRequest<TRequestNomal>.Create("http://h").RequestType);
    }

    public static TheoryData<string> SecretNames => new()
    {
        "pfSessionToken", "actoken", "sessionId", "GVIDToken", "token", "pushToken",
        "signature", "purchaseToken", "fullJson", "originalJson", "receipt",
        "platformUserId", "uid", "gvid", "userNo", "did", "auze", "userId", "password", "idpToken",
    };

    [Theory]
    [MemberData(nameof(SecretNames))]
    public void Each_secret_field_is_masked_in_a_form_body_and_a_json_reply(string name)
    {
        Assert.Contains(name, CredentialMask.SecretFields);
        Assert.Equal("a=1&" + name + "=****&b=2", CredentialMask.Body("a=1&" + name + "=s3cret&b=2"));
        // The first value holds an escaped quote, so a mask that stopped at the first quote would
        // leave 3cret visible. A number is masked too and becomes a quoted string, which keeps the
        // JSON valid.
        Assert.Equal("{\"isSuccess\":true,\"data\":{\"" + name + "\" : \"****\",\"n\":1,\"" + name + "\":\"****\"}}",
            CredentialMask.Body("{\"isSuccess\":true,\"data\":{\"" + name + "\" : \"s\\\"3cret\",\"n\":1,\"" + name + "\":12345}}"));
        // The name must match as a whole: a longer name that merely ends in a secret one keeps its
        // value.
        Assert.Equal("a=1&x" + name + "=kept", CredentialMask.Body("a=1&x" + name + "=kept"));
        // In an address's query inside a reply, first or last: the value up to the next field or the end of the address.
        Assert.Equal("{\"url\":\"http://h/p?" + name + "=****&lang=ko\",\"b\":\"http://h/p?lang=ko&" + name + "=****\"}",
            CredentialMask.Body("{\"url\":\"http://h/p?" + name + "=s3cret&lang=ko\",\"b\":\"http://h/p?lang=ko&" + name + "=s3cret\"}"));
    }

    [Fact]
    public void Credentials_are_masked_in_header_form_and_json_texts()
    {
        Assert.Equal("Authorization: ****\nUser-Agent: ua\nx-sentry-auth: ****",
            CredentialMask.Headers("Authorization: Bearer s3cret\nUser-Agent: ua\nx-sentry-auth: Sentry sentry_key=k3y"));
        Assert.Equal("a=1&pfSessionToken=****&actoken=****&b=2",
            CredentialMask.Body("a=1&pfSessionToken=s3cret&actoken=t0k&b=2"));
        Assert.Equal("{\"pfSessionToken\":\"****\",\"actoken\" : \"****\",\"n\":1}",
            CredentialMask.Body("{\"pfSessionToken\":\"s\\\"3cret\",\"actoken\" : \"t0k\",\"n\":1}"));
    }
}
