using System.Reflection;

namespace Kestrel.Engine;

/// <summary>
/// An object that implements a Java interface: each call from the Java side runs the public method of the same
/// name on the subclass. An unknown method logs a warning and answers nothing.
/// </summary>
public class AndroidJavaProxy
{
    public AndroidJavaProxy(string javaInterface)
    {
        ArgumentException.ThrowIfNullOrEmpty(javaInterface);
        JavaInterface = javaInterface;
    }

    public string JavaInterface { get; }

    public virtual object? Invoke(string methodName, params object?[] args)
    {
        args ??= [];
        foreach (var method in GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (method.Name != methodName || method.GetParameters().Length != args.Length)
            {
                continue;
            }

            var parameters = method.GetParameters();
            var converted = new object?[args.Length];
            for (int i = 0; i < args.Length; i++)
            {
                var type = parameters[i].ParameterType;
                converted[i] = args[i] is null || type.IsInstanceOfType(args[i])
                    ? args[i]
                    : System.Convert.ChangeType(args[i], type, System.Globalization.CultureInfo.InvariantCulture);
            }

            try
            {
                return method.Invoke(this, converted);
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
                throw;
            }
        }

        Debug.LogWarning($"Java interface '{JavaInterface}' has no method '{methodName}' with {args.Length} arguments here; it answers nothing.");
        return null;
    }
}
