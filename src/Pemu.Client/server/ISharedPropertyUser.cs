namespace Pemu.Client.Server;

/// <summary>A reader of a shared property; told after each change and reads the new value itself.</summary>
public interface ISharedPropertyUser
{
    void PropertyUpdated();
}
