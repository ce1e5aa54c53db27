using System.Reflection;
using System.Runtime.CompilerServices;
using Engine;
using Engine.Desktop;

namespace SoundBoard.Desktop;

/// <summary>
/// Compiles the app's own code on a worker while the window and its GL context are being made: the main thread
/// sits in native code then, and would otherwise compile each method the first time the first frame needs it.
/// </summary>
public static class JitWarmup
{
    public static void Start() => Task.Run(Run);

    private static void Run()
    {
        const BindingFlags all = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var assembly in new[] { typeof(AppScreens).Assembly, typeof(World).Assembly, typeof(DesktopGame).Assembly })
        {
            foreach (var type in assembly.GetTypes())
            {
                if (type.ContainsGenericParameters) continue;
                foreach (var method in type.GetMethods(all))
                {
                    if (method.IsAbstract || method.ContainsGenericParameters) continue;
                    try
                    {
                        RuntimeHelpers.PrepareMethod(method.MethodHandle);
                    }
                    catch (Exception e) when (e is ArgumentException or BadImageFormatException or TypeLoadException or MissingMethodException)
                    {
                        // A method that cannot be prepared ahead is compiled when first called, as it would be anyway.
                    }
                }
            }
        }
    }
}
