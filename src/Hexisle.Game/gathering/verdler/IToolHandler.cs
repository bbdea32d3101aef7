/// <summary>One tool slot of a character that can be switched on and off.</summary>
public interface IToolHandler
{
    void SetActive(bool active);
    event Action<IToolHandler>? OnActivate;
    event Action<IToolHandler>? OnDeactivate;
}
