/*
 * Feeds fixed text to FormFields and OutboxForms and compares the fields they return, flattened to
 * "key=value" strings so that order and repeated keys count as well as content. Malformed outbox
 * text must throw. The port test uses real loopback sockets: a connection attempt while the
 * RefusingPort lives, then a listener on the same number after its disposal.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json;

namespace Quillmoor.Tests.Support;

/// <summary>The shared test support that other tests' verdicts rest on: form and outbox reading, and the refusing port.</summary>
public class SharedSupportTests
{
    /// <summary>
    /// Splitting has to come before decoding: in "x=a%26b%3Dc" the escaped &amp; and = stay inside
    /// the one value, giving "a&amp;b=c".
    /// </summary>
    public static TheoryData<string, string[]> Bodies => new()
    {
        { "", [] },
        { "a=1&b=2", ["a=1", "b=2"] },
        { "coins=10+QMX&miner=SN%3A+RFR1%3Cbr%3E", ["coins=10 QMX", "miner=SN: RFR1<br>"] },
        { "x=a%26b%3Dc", ["x=a&b=c"] },
        { "flag&empty=", ["flag=", "empty="] },
        { "name=%E3%82%A6%E3%82%A9", ["name=ウォ"] },
        { "b=2&a=1&b=3", ["b=2", "a=1", "b=3"] },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void A_form_body_is_read_back_into_its_fields_in_the_order_sent(string body, string[] fields)
    {
        Assert.Equal(fields, FormFields.Parse(body).Select(f => $"{f.Key}={f.Value}"));
    }

    [Fact]
    public void The_outbox_text_is_read_as_its_forms_with_their_fields_in_order()
    {
        var forms = OutboxForms.Parse("""[{"apps":"a@b.c","coins":"10 QMX"},{"uid":"U","miner":"SN: RFR1<br>"}]""");
        Assert.Equal([["apps=a@b.c", "coins=10 QMX"], ["uid=U", "miner=SN: RFR1<br>"]],
            forms.Select(f => f.Select(p => $"{p.Key}={p.Value}").ToArray()).ToArray());
        Assert.Empty(OutboxForms.Parse(""));
        Assert.Empty(OutboxForms.Parse(null));
    }

    [Theory]
    [InlineData("[{not json")]
    [InlineData("{\"apps\":\"a\"}")]
    [InlineData("[{\"coins\":10}]")]
    public void An_outbox_text_that_is_no_list_of_forms_is_an_error_not_an_empty_outbox(string text)
    {
        // Record.Exception returns null when nothing is thrown, which fails the type test below;
        // Assert.Throws would accept one exact type only.
        var e = Record.Exception(() => OutboxForms.Parse(text));
        Assert.True(e is JsonException or InvalidOperationException, e?.ToString() ?? "no error");
    }

    [Fact]
    public void A_refusing_port_refuses_every_connection_and_is_free_again_once_let_go()
    {
        int port;
        using (var refusing = new RefusingPort())
        {
            port = refusing.Port;
            Assert.InRange(port, 1, 65535);
            using var client = new TcpClient();
            var e = Assert.Throws<SocketException>(() => client.Connect(IPAddress.Loopback, port));
            Assert.Equal(SocketError.ConnectionRefused, e.SocketErrorCode);
        }
        // Start throws if the port is still held, so listening on the same number shows that
        // disposal released it.
        using var listener = new TcpListener(IPAddress.Loopback, port);
        listener.Start();
        Assert.Equal(port, LoopbackPort.Of(listener));
    }
}
