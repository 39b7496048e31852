/*
 * Checks that unacceptable part headers and request URLs are refused with an ArgumentException by
 * the very call that receives them.
 */
namespace V3D.Engine.Tests;

public class WebFormTests
{
    [Theory]
    [InlineData("name\r\nX-Injected: 1", "file.bin", "application/octet-stream")]
    [InlineData("name", "a\"\r\nContent-Type: text/html", "application/octet-stream")]
    [InlineData("name", "file.bin", "text/plain\r\nX-Injected: 1")]
    public void A_line_break_in_a_part_header_is_refused(string field, string fileName, string mime)
    {
        var form = new WebForm();
        Assert.Throws<ArgumentException>(() => form.AddBinaryData(field, [1], fileName, mime));
        // The count must stay zero, so the headers have to be checked before the field is stored.
        Assert.Equal(0, form.FieldCount);
    }

    [Fact]
    public void Only_http_and_https_urls_make_requests()
    {
        Assert.Equal("GET", WebRequest.Get("https://127.0.0.1/x").Method);
        // The last two entries cover a URL without a scheme and an empty one.
        foreach (var url in new[] { "file:///etc/passwd", "ftp://127.0.0.1/", "javascript:alert(1)", "127.0.0.1/x", "" })
            Assert.Throws<ArgumentException>(() => WebRequest.Get(url));
    }
}
