namespace Vestra.Engine.UI;

/// <summary>A mesh effect: changes a graphic's mesh after it has been generated.</summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper vh);
}
