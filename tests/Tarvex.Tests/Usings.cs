global using Xunit;

// The suite runs the editor under Xvfb and uses Unix file modes: it is a Linux test assembly.
[assembly: System.Runtime.Versioning.SupportedOSPlatform("linux")]
