namespace Brimhollow.Platform;

/// <summary>A Java class reached through <see cref="IJavaBridge"/>: its static methods by name.</summary>
public interface IJavaClass
{
    string? CallStaticString(string method, params object?[] args);
    int CallStaticInt(string method, params object?[] args);
    void CallStatic(string method, params object?[] args);
}
