using System.Text;
using Pemu.Client.Collab;

namespace Pemu.Client.Tests.Collab;

public sealed class SendScreenTests
{
    [Theory]
    [InlineData(2025, 3, 7, 9, 5, 3, "_NoUI.jpg", "2025-3-7_9-5-3_NoUI.jpg")]
    [InlineData(2024, 12, 31, 23, 59, 59, ".jpg", "2024-12-31_23-59-59.jpg")]
    public void Capture_files_are_named_by_the_local_time_without_leading_zeros(int y, int mo, int d, int h, int mi, int s, string suffix, string expected)
    {
        var t = new DateTime(y, mo, d, h, mi, s, DateTimeKind.Local);
        Assert.Equal(expected, SendScreen.FileName(t, suffix));
        using (new CultureScope("de-DE")) Assert.Equal(expected, SendScreen.FileName(t, suffix));
    }

    [Fact]
    public void The_upload_body_opens_with_a_line_break_and_closes_without_one()
    {
        var file = Path.GetTempFileName();
        try
        {
            var picture = new byte[2500];
            new Random(3).NextBytes(picture);
            File.WriteAllBytes(file, picture);
            const string b = "----------------------------8dd1f";
            var body = SendScreen.BuildBody(b, [KeyValuePair.Create("upload", file)], [KeyValuePair.Create("note", "Grüße")]);
            byte[] expected =
            [
                .. Encoding.UTF8.GetBytes("\r\n--" + b + "\r\nContent-Disposition: form-data; name=\"note\";\r\n\r\nGrüße"),
                .. Encoding.UTF8.GetBytes("\r\n--" + b + "\r\nContent-Disposition: form-data; name=\"upload\"; filename=\"" + file + "\"\r\nContent-Type: image/jpeg\r\n\r\n"),
                .. picture,
                .. Encoding.ASCII.GetBytes("\r\n--" + b + "--"),
            ];
            Assert.Equal(expected, body);
        }
        finally { File.Delete(file); }
    }
}
