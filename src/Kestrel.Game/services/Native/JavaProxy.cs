namespace Kestrel.Native;

/// <summary>A C# object standing for an implementation of a Java interface, handed to Java as a listener.</summary>
public abstract class JavaProxy
{
    protected JavaProxy(string javaInterface)
    {
        JavaInterface = javaInterface;
    }

    public string JavaInterface { get; }
}
