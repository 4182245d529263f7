using System.Globalization;
using Tarvex.Tests.Net;
using VantorDemos.RudpTransport.Engine.ExampleClient;

namespace Tarvex.Tests.Window;

[Collection("Window")]
public class ObjSendWindowTests
{
    [WindowFact]
    public void ObjSendProbe_DeliversOneMessageWithTheSpheresVertices()
    {
        using var server = new RudpStandInServer();
        // The server has to exist first, since the scene gets its port through this environment
        // variable.
        var env = new Dictionary<string, string> { [ObjSendScene.PortVariable] = server.Port.ToString(CultureInfo.InvariantCulture) };
        var (img, controls, output) = WindowApp.Capture(ObjSendScene.ProbeName, 120, null, env);
        Thread.Sleep(200);

        var m = Assert.Single(server.Messages);
        Assert.Equal((true, (ushort)1), (m.Reliable, m.Id));
        // The space after "v" keeps "vt" and "vn" lines out of the count.
        int vertices = Assert.Single(m.Strings).Split('\n').Count(l => l.StartsWith("v ", StringComparison.Ordinal));
        Assert.Equal(ObjSendScene.SphereMesh().VertexCount, vertices);

        // connected: the connect screen is away, the session's buttons stay
        Assert.DoesNotContain(controls, c => c.Name == "Connect");
        Assert.Contains(controls, c => c.Name == "SendMesh");
        int sphere = 0;
        for (int y = 0; y < img.Height; y += 3)
            for (int x = 0; x < img.Width; x += 3)
            {
                var (r, g, b) = img.At(x, y);
                // Only every third row and column is tested, so 200 hits stand for roughly 1800
                // pixels.
                if (r > g + 40 && g > b + 20) sphere++;
            }
        Assert.True(sphere > 200, $"sphere pixels {sphere}\n{output}");
    }
}
