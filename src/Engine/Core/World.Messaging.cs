/*
 * Delivers a named call to the components of one object through reflection. SendMessage asks
 * MessageTargets for a component type's candidate methods, already in order of preference, and
 * invokes the first whose parameter accepts the argument, so a component runs at most one method
 * per message. The candidate lists sit in a static cache shared by all worlds, and an empty list
 * is cached too.
 */
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Engine;

/// <summary>Calling an operation by its name on an object's components, with one argument.</summary>
public sealed partial class World
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> messageTargets = new();

    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "GetType() of a component keeps its methods: Component carries DynamicallyAccessedMembers, which the whole-program compiler follows.")]
    public void SendMessage(GameObject target, string operation, object? argument)
    {
        if (target.destroyed || !target.ActiveInHierarchy) return;
        var received = false;
        // Iterates over a copy, since a receiver may add or remove components while it runs.
        foreach (var c in target.Components.ToArray())
        {
            foreach (var m in MessageTargets(c.GetType(), operation))
            {
                var ps = m.GetParameters();
                object?[] args;
                // A parameterless method accepts any argument and drops it. Otherwise the type
                // must match without numeric conversion: a boxed int 5 skips Hit(long) and falls
                // through to Hit(). Null fits reference types only, so even an int? parameter is
                // passed over.
                if (ps.Length == 0) args = [];
                else if (argument == null ? !ps[0].ParameterType.IsValueType : ps[0].ParameterType.IsInstanceOfType(argument)) args = [argument];
                else continue;
                // Set before the call, so a receiver that throws still counts as one and the
                // remaining components are still tried.
                received = true;
                try
                {
                    m.Invoke(c, args);
                }
                catch (TargetInvocationException e) when (e.InnerException != null)
                {
                    Log.Unhandled(e.InnerException, $"message {operation} to '{target.Path}'");
                }
                break;
            }
        }
        if (!received) Log.Error($"SendMessage {operation} has no receiver on '{target.Path}'.");
    }

    // A component type's methods, kept for the lookups by name when the app is compiled ahead of time: a component's
    // GetType() carries this (Component says so), and passing it here tells the compiler to keep them.
    private const DynamicallyAccessedMemberTypes ComponentMethods = DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "The cached types come in through the annotated parameter, and their base types are components too.")]
    [UnconditionalSuppressMessage("Trimming", "IL2080", Justification = "The cached types come in through the annotated parameter.")]
    private static MethodInfo[] MessageTargets([DynamicallyAccessedMembers(ComponentMethods)] Type type, string operation) =>
        messageTargets.GetOrAdd((type, operation), static key =>
        {
            var list = new List<MethodInfo>();
            // Walking up with DeclaredOnly also finds private methods of base classes. Derived
            // methods come first, and the stable sort below keeps that order within each parameter
            // count.
            for (var t = key.Item1; t != null && t != typeof(Component); t = t.BaseType)
                foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (m.Name == key.Item2 && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition) list.Add(m);
            // One-argument forms first, then the parameterless ones.
            return list.OrderByDescending(m => m.GetParameters().Length).ToArray();
        });
}
