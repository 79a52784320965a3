using System.Text;

namespace HexDump;

public static class Utils
{
    private const string HexDigits = "0123456789ABCDEF";

    /// <summary>
    /// Offset (8 hex digits), three blanks, the bytes in hex with an extra blank before every
    /// eighth byte, two blanks, then the bytes as characters ('·' below 0x20). One line per
    /// <paramref name="bytesPerLine"/> bytes, each ending in a line break.
    /// </summary>
    public static string HexDump(byte[]? bytes, int bytesPerLine = 16)
    {
        if (bytes == null) return "<null>";
        if (bytesPerLine <= 0) throw new ArgumentOutOfRangeException(nameof(bytesPerLine));
        var newLine = Environment.NewLine;
        var firstHex = 8 + 3;
        var firstChar = firstHex + bytesPerLine * 3 + (bytesPerLine - 1) / 8 + 2;
        var lineLength = firstChar + bytesPerLine + newLine.Length;
        var lines = (bytes.Length + bytesPerLine - 1) / bytesPerLine;
        var sb = new StringBuilder(lines * lineLength);
        var line = new char[lineLength];
        for (var i = 0; i < bytes.Length; i += bytesPerLine)
        {
            Array.Fill(line, ' ');
            newLine.CopyTo(0, line, lineLength - newLine.Length, newLine.Length);
            for (var d = 0; d < 8; d++) line[d] = HexDigits[(i >> (28 - d * 4)) & 0xF];
            var hex = firstHex;
            var chr = firstChar;
            for (var j = 0; j < bytesPerLine; j++)
            {
                if (j > 0 && (j & 7) == 0) hex++;
                if (i + j < bytes.Length)
                {
                    var b = bytes[i + j];
                    line[hex] = HexDigits[b >> 4];
                    line[hex + 1] = HexDigits[b & 0xF];
                    line[chr] = b < 0x20 ? '\u00B7' : (char)b;
                }
                hex += 3;
                chr++;
            }
            sb.Append(line);
        }
        return sb.ToString();
    }
}
