namespace App;

/// <summary>A pool owned by a context; the context can take every lent object back at once.</summary>
public interface IGenericObjectPool
{
    void forceReturnAll();
}
