namespace Tarvex.App;

public static class Program
{
    public static int Main(string[] args)
    {
        Tarvex.Engine.EngineCulture.Apply();
        return 0;
    }
}
