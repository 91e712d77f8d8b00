namespace Marvoon.Engine.UI;

/// <summary>Elements that take the focus when pressed (text fields) and hear when they lose it.</summary>
public interface ISelectHandler
{
    void OnSelect();

    void OnDeselect();
}
