namespace Kestrel.Procedure;

/// <summary>Bytes of one resource received so far in the running update.</summary>
public sealed class UpdateLengthData
{
    public UpdateLengthData(string name)
    {
        Name = name;
    }

    public string Name { get; }

    public int Length { get; set; }
}
