using GVFramework;

namespace GalvorSDK.Tests.Localization;

public class CsvReaderTests
{
    private static Dictionary<string, Dictionary<string, object>> Read(string csv, bool ok = true)
    {
        var table = new Dictionary<string, Dictionary<string, object>>();
        Assert.Equal(ok, CSVReader.Read(csv, ref table));
        return table;
    }

    [Theory]
    [InlineData("ID,KO_TEXT\ngreet,안녕", "greet", "KO_TEXT", "안녕")]
    [InlineData("ID,V\nk,007", "k", "V", 7)] // whole numbers become integers
    [InlineData("ID,V\nk,1.50", "k", "V", 1.5f)]
    [InlineData("ID,V\nk,-3", "k", "V", -3)]
    [InlineData("ID,V\n007,x", "7", "V", "x")] // a numeric id is found by its text form
    [InlineData("ID,V\nk,\"x,y\"", "k", "V", "x,y")] // a comma inside quotes stays
    [InlineData("ID,V\nk,\"say \"\"hi\"\"\"", "k", "V", "say \"\"hi")] // every leading and trailing quote goes
    [InlineData("ID,V\nk,A\\B", "k", "V", "AB")]
    [InlineData("ID,V\nk,one</ br>two", "k", "V", "one\ntwo")]
    [InlineData("ID,V\nk,a</ comma>b", "k", "V", "a,b")]
    [InlineData("ID,V\r\nk,crlf\r\nm,x", "k", "V", "crlf")]
    [InlineData("ID,V\n\rk,lfcr", "k", "V", "lfcr")]
    [InlineData("\uFEFFID,V\nk,bom", "k", "V", "bom")] // a byte-order mark before the header
    [InlineData("ID,V,W\nk,short", "k", "W", null)] // a short row has only its first columns
    [InlineData("ID,V\nx", "x", "ID", "x")] // a one-character row is data, not a comment
    public void Cells_are_read_by_the_table_rules(string csv, string id, string column, object? expected)
    {
        var table = Read(csv);
        var row = table[id];
        if (expected == null) Assert.False(row.ContainsKey(column));
        else
        {
            Assert.Equal(expected, row[column]);
            Assert.Equal(expected.GetType(), row[column].GetType());
        }
    }

    [Fact]
    public void Comment_rows_empty_rows_and_rows_without_an_id_are_skipped()
    {
        var table = Read("ID,V\n\n // note,x\n,no id\nk,v\n//k,overwritten?\n");
        Assert.Equal(["k"], table.Keys);
        Assert.Equal("v", table["k"]["V"]);
    }

    [Theory]
    [InlineData("")]
    [InlineData("ID,KO_TEXT")] // a header without a line break
    [InlineData("KEY,KO_TEXT\nk,v")] // no "ID" column
    [InlineData("\uFEFFKEY,KO_TEXT\nk,v")]
    [InlineData("\"ID\",KO_TEXT\nk,v")] // header cells are taken as written
    public void A_table_without_rows_or_without_an_id_column_fails_and_adds_nothing(string csv) =>
        Assert.Empty(Read(csv, ok: false));

    [Fact]
    public void A_header_and_a_line_break_is_an_empty_table()
    {
        Assert.Empty(Read("ID,KO_TEXT\n"));
    }

    [Theory]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    [InlineData("ar-SA")]
    [InlineData("sv-SE")]
    public void Numbers_mean_the_same_in_every_culture(string culture)
    {
        using var _ = new CultureScope(culture);
        var table = Read("ID,V,W,X\nk,1.50,2.5e3,1</ comma>000\n1.5,a,,\n-5,b,,");
        Assert.Equal((1.5f, 2500f, 1000f), ((float)table["k"]["V"], (float)table["k"]["W"], (float)table["k"]["X"]));
        // numeric ids are keyed as the table writes them, not as the device writes numbers ("1,5", "−5")
        Assert.Equal(("a", "b"), ((string)table["1.5"]["V"], (string)table["-5"]["V"]));
    }
}
