using System.Text;

namespace Tarvex.Bench;

/// <summary>The request side of the benches' loopback web stand-ins: head up to the blank line, target and body.</summary>
static class BenchHttp
{
    /// <summary>The request's target and body, or null when the peer closed before its head ended.</summary>
    public static async Task<(string Target, byte[] Body)?> ReadRequestAsync(Stream s)
    {
        if (await ReadRequestAsync(s, n => new byte[n]) is not { } r) return null;
        return (r.Target, r.Body);
    }

    /// <summary>The same with the body read into the buffer <paramref name="buffer"/> gives for its length (a stand-in
    /// that keeps its own allocations out of a client's count).</summary>
    public static async Task<(string Target, byte[] Body, int Length)?> ReadRequestAsync(Stream s, Func<int, byte[]> buffer)
    {
        var head = new List<byte>();
        var one = new byte[1];
        while (!(head.Count >= 4 && head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
        {
            if (await s.ReadAsync(one) == 0) return null;
            head.Add(one[0]);
        }
        var text = Encoding.ASCII.GetString(head.ToArray());
        var target = text.Split(' ')[1];
        int length = 0;
        foreach (var l in text.Split("\r\n"))
            if (l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)) length = int.Parse(l[15..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
        var body = buffer(length);
        for (int got = 0; got < length;) { int k = await s.ReadAsync(body.AsMemory(got, length - got)); if (k == 0) break; got += k; }
        return (target, body, length);
    }
}
