namespace Engine.States;

/// <summary>
/// A machine of state nodes found by their type, with an owner and a blackboard of values by text key.
/// Every step (add, run, change, update) runs inside the call that asks for it.
/// </summary>
public sealed class StateMachine(object owner)
{
    private readonly Dictionary<Type, IStateNode> _nodes = [];
    private readonly Dictionary<string, object?> _blackboard = [];

    public object Owner { get; } = owner;

    public IStateNode? CurrentNode { get; private set; }

    public IStateNode? PreviousNode { get; private set; }

    /// <summary>Creates the node with its default constructor and calls its create step at once.</summary>
    public T AddNode<T>() where T : IStateNode, new()
    {
        if (_nodes.ContainsKey(typeof(T)))
        {
            throw new InvalidOperationException($"State node {typeof(T).FullName} is already added.");
        }
        var node = new T();
        _nodes[typeof(T)] = node;
        node.OnCreate(this);
        return node;
    }

    public void Run<T>() where T : IStateNode => Run(typeof(T));

    public void Run(Type nodeType)
    {
        CurrentNode = Node(nodeType);
        PreviousNode = CurrentNode;
        CurrentNode.OnEnter();
    }

    /// <summary>Exits the current node and enters the named one, also when it is the current node.</summary>
    public void ChangeState<T>() where T : IStateNode => ChangeState(typeof(T));

    public void ChangeState(Type nodeType)
    {
        var next = Node(nodeType);
        PreviousNode = CurrentNode;
        CurrentNode?.OnExit();
        CurrentNode = next;
        next.OnEnter();
    }

    public void Update() => CurrentNode?.OnUpdate();

    public void SetValue(string key, object? value) => _blackboard[key] = value;

    /// <summary>The value stored under the key, or null when there is none.</summary>
    public object? GetValue(string key) => _blackboard.GetValueOrDefault(key);

    private IStateNode Node(Type nodeType)
        => _nodes.TryGetValue(nodeType, out var node)
            ? node
            : throw new InvalidOperationException($"State node {nodeType.FullName} was never added to the machine.");
}
