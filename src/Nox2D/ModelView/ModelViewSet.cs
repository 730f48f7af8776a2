using System.Text;
using Vestra.Engine.Logging;

namespace Nox2D.ModelView;

/// <summary>
/// The model views of one game client, by the number its Lua knows each by. They are made and freed
/// through the host's callback table; whatever the game has not freed is freed when the client ends.
/// Main thread only.
/// </summary>
public sealed unsafe class ModelViewSet
{
    private readonly Dictionary<int, NativeModelView> _views = [];
    private int _nextId = 1;

    public int Count => _views.Count;

    public IEnumerable<NativeModelView> Views => _views.Values;

    /// <summary>Asks the host for a view named <paramref name="name"/> (none allowed); null with the reason when there is no table or the host made none.</summary>
    public NativeModelView? Create(string? name, out string? error)
    {
        var create = ModelViewBridge.Table.Create;
        if (!ModelViewBridge.IsSet || create == null)
        {
            error = "model views are unavailable: the host has handed over no model-view table";
            return null;
        }

        nint handle;
        if (name is null)
        {
            handle = create(null);
        }
        else
        {
            var utf8 = Encoding.UTF8.GetBytes(name + "\0");
            fixed (byte* p = utf8)
            {
                handle = create(p);
            }
        }

        if (handle == 0)
        {
            error = "the host made no model view for \"" + name + "\"";
            return null;
        }

        var view = new NativeModelView(_nextId++, name, handle);
        _views.Add(view.Id, view);
        error = null;
        return view;
    }

    public NativeModelView? Find(int id) => _views.GetValueOrDefault(id);

    public void Free(NativeModelView view)
    {
        ArgumentNullException.ThrowIfNull(view);
        if (_views.Remove(view.Id))
        {
            view.Free();
        }
    }

    /// <summary>Frees every view still held, newest first (the client is ending).</summary>
    public void FreeAll()
    {
        if (_views.Count == 0)
        {
            return;
        }

        var views = _views.Values.OrderByDescending(v => v.Id).ToList();
        _views.Clear();
        foreach (var view in views)
        {
            view.Free();
        }

        Log.Detail("Nox2D: " + views.Count + " model view(s) still open at shutdown, freed with the game");
    }
}
