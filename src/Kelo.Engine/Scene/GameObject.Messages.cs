using System.Collections.Concurrent;
using System.Reflection;
using Kelo.Engine.Diagnostics;

namespace Kelo.Engine.Scene;

// Calling a method by name on an object's components: how the platform's native layer and scripts reach a
// component without knowing its type ("ReceiveMessage" on the object "SDKHelper").
public sealed partial class GameObject
{
    private static readonly ConcurrentDictionary<(Type Type, string Method), MethodInfo[]> s_receivers = new();

    /// <summary>
    /// Calls the instance method <paramref name="methodName"/> (public or not) on every component of this
    /// object that has one taking no parameter or one parameter that accepts <paramref name="argument"/>.
    /// Returns whether any component received it; with <paramref name="requireReceiver"/> a message nobody
    /// receives is logged as an error. A receiver that throws is logged; the others still receive it.
    /// </summary>
    public bool SendMessage(string methodName, object? argument = null, bool requireReceiver = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        _world.AssertMainThread();
        bool received = false;
        Component[] snapshot = _components.ToArray();
        foreach (Component component in snapshot)
        {
            if (component is Transform || component.IsDestroyed)
            {
                continue;
            }

            MethodInfo? method = FindReceiver(component.GetType(), methodName, argument);
            if (method is null)
            {
                continue;
            }

            received = true;
            try
            {
                method.Invoke(component, method.GetParameters().Length == 0 ? null : new[] { argument });
            }
            catch (TargetInvocationException ex)
            {
                EngineLog.Exception(ex.InnerException ?? ex, $"{component.GetType().Name}.{methodName} on '{_name}'");
            }
        }

        if (!received && requireReceiver)
        {
            EngineLog.Error("SendMessage {0} has no receiver on '{1}'.", methodName, _name);
        }

        return received;
    }

    /// <summary>
    /// The first component whose type's name (or full name) is <paramref name="typeName"/>, for callers that
    /// know types by name only (scripts).
    /// </summary>
    public Component? GetComponent(string typeName)
    {
        ArgumentException.ThrowIfNullOrEmpty(typeName);
        foreach (Component c in _components)
        {
            Type type = c.GetType();
            if (type.Name == typeName || type.FullName == typeName)
            {
                return c;
            }
        }

        return null;
    }

    private static MethodInfo? FindReceiver(Type type, string methodName, object? argument)
    {
        MethodInfo[] candidates = s_receivers.GetOrAdd((type, methodName), static key =>
        {
            var found = new List<MethodInfo>();
            for (Type? t = key.Type; t is not null && t != typeof(Component); t = t.BaseType)
            {
                foreach (MethodInfo m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (m.Name == key.Method && !m.IsGenericMethodDefinition && m.GetParameters().Length <= 1
                        && !found.Exists(f => f.GetBaseDefinition() == m.GetBaseDefinition()))
                    {
                        found.Add(m);
                    }
                }
            }

            return found.ToArray();
        });

        MethodInfo? withoutParameter = null;
        foreach (MethodInfo m in candidates)
        {
            ParameterInfo[] parameters = m.GetParameters();
            if (parameters.Length == 0)
            {
                withoutParameter ??= m;
                continue;
            }

            Type parameterType = parameters[0].ParameterType;
            bool accepts = argument is null ? !parameterType.IsValueType || Nullable.GetUnderlyingType(parameterType) is not null : parameterType.IsInstanceOfType(argument);
            if (accepts)
            {
                return m;
            }
        }

        return withoutParameter;
    }
}
