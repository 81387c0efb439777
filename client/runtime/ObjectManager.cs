namespace Zorv.Script;

/// <summary>
/// The script-object manager: three tick lists (per frame, fixed step, late) that the main loop
/// walks. Registration puts an object at the front; removals wait until the start of that list's
/// next walk, so a walk never changes the list it walks.
/// </summary>
public class ObjectManager
{
    private const int ListCount = (int)TRIGGER_TYPE.TRIGGER_TYPE_TYPE_MAX;

    /// <summary>The manager made last; none after its <see cref="Destroy"/>.</summary>
    public static ObjectManager? Instance;

    private List<LinkedList<BaseObject>>? m_triggerObjects;
    private List<List<BaseObject?>>? m_triggerObjectsRemove;

    public ObjectManager()
    {
        m_triggerObjects = new List<LinkedList<BaseObject>>(ListCount);
        m_triggerObjectsRemove = new List<List<BaseObject?>>(ListCount);
        for (int i = 0; i < ListCount; i++)
        {
            m_triggerObjects.Add(new LinkedList<BaseObject>());
            m_triggerObjectsRemove.Add(new List<BaseObject?>());
        }
        Instance = this;
    }

    public bool IsDestroyed => m_triggerObjects is null;

    private LinkedList<BaseObject> List(TRIGGER_TYPE type)
    {
        if (m_triggerObjects is null)
            throw new InvalidOperationException("the script-object manager has been destroyed");
        if ((uint)type >= ListCount)
            throw new ArgumentOutOfRangeException(nameof(type), type, "not a tick list");
        return m_triggerObjects[(int)type];
    }

    /// <summary>Adds the object at the front of the list.</summary>
    public void RegisterTrigger(TRIGGER_TYPE type, BaseObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        List(type).AddFirst(obj);
    }

    /// <summary>Queues the object's removal from the list; it takes effect when the list is next walked.</summary>
    public void UnregisterTrigger(TRIGGER_TYPE type, BaseObject obj)
    {
        List(type);
        m_triggerObjectsRemove![(int)type].Add(obj);
    }

    private void ApplyRemovals(int iList)
    {
        List<BaseObject?> pending = m_triggerObjectsRemove![iList];
        if (pending.Count == 0)
            return;
        LinkedList<BaseObject> list = m_triggerObjects![iList];
        foreach (BaseObject? obj in pending)
        {
            if (obj is not null)
                list.Remove(obj);
        }
        pending.Clear();
    }

    public void Update(float deltaTime)
    {
        if (m_triggerObjects is null)
            return;
        ApplyRemovals(0);
        for (LinkedListNode<BaseObject>? node = m_triggerObjects[0].First; node is not null;)
        {
            node.Value.Update(deltaTime);
            node = node.Next;
        }
    }

    public void FixedUpdate(float fixedDeltaTime)
    {
        if (m_triggerObjects is null)
            return;
        ApplyRemovals(1);
        for (LinkedListNode<BaseObject>? node = m_triggerObjects[1].First; node is not null;)
        {
            node.Value.FixedUpdate(fixedDeltaTime);
            node = node.Next;
        }
    }

    public void LateUpdate()
    {
        if (m_triggerObjects is null)
            return;
        ApplyRemovals(2);
        for (LinkedListNode<BaseObject>? node = m_triggerObjects[2].First; node is not null;)
        {
            node.Value.LateUpdate();
            node = node.Next;
        }
    }

    /// <summary>Disposes every registered object, list by list, and ends the manager.</summary>
    public void Destroy()
    {
        if (m_triggerObjects is null)
            return;
        for (int i = 0; i < ListCount; i++)
        {
            ApplyRemovals(i);
            LinkedList<BaseObject> list = m_triggerObjects[i];
            for (LinkedListNode<BaseObject>? node = list.First; node is not null;)
            {
                // Disposing queues removals; the list itself is not changed here.
                node.Value.Dispose();
                node = node.Next;
            }
            list.Clear();
        }
        m_triggerObjects = null;
        m_triggerObjectsRemove = null;
        if (Instance == this)
            Instance = null;
    }

    /// <summary>Always 0: the manager keeps no registry of all objects.</summary>
    public static int Count() => 0;

    /// <summary>The entries of the three tick lists of the current manager, removals not yet applied included.</summary>
    public static int RunCount()
    {
        ObjectManager? m = Instance;
        if (m?.m_triggerObjects is null)
            return 0;
        int n = 0;
        foreach (LinkedList<BaseObject> list in m.m_triggerObjects)
            n += list.Count;
        return n;
    }

    public void OnObjectCreate(BaseObject obj)
    {
    }

    public void OnObjectDestroy(BaseObject obj)
    {
    }
}
