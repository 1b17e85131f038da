namespace Kestrel.Engine;

/// <summary>A Java class by name, for its static methods.</summary>
public class AndroidJavaClass : AndroidJavaObject
{
    public AndroidJavaClass(string className)
        : base(className)
    {
    }
}
