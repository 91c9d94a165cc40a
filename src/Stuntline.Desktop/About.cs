using System;
using System.Reflection;
using System.Runtime.InteropServices;

namespace Stuntline.Desktop;

/// <summary>What is running: the game's version, the system, the runtime and (with a window) the GL renderer.</summary>
public static class About
{
    /// <summary>The program's version as built ("1.0.0").</summary>
    public static string version
    {
        get
        {
            var asm = typeof(About).Assembly;
            var info = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
            if (string.IsNullOrEmpty(info)) return asm.GetName().Version?.ToString(3) ?? "0.0.0";
            // The SDK appends "+commit" when it knows one; the version alone is what a player reports.
            int plus = info.IndexOf('+');
            return plus < 0 ? info : info.Substring(0, plus);
        }
    }

    /// <summary>The line <c>--version</c> prints.</summary>
    public static string versionLine => $"Stuntline {version} ({RuntimeInformation.OSDescription}; {RuntimeInformation.OSArchitecture}; .NET {Environment.Version})";

    /// <summary>The log's session header: version, system, runtime and renderer.</summary>
    public static string LogHeader(string? renderer)
        => $"Stuntline {version}; {RuntimeInformation.OSDescription} {RuntimeInformation.OSArchitecture}; .NET {Environment.Version}; GL {renderer ?? "none (no window)"}";
}
