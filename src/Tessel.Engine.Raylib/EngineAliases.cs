// Inside the back end the engine's own colour and font win over the Raylib types of the same names.
global using Color = Tessel.Engine.SceneGraph.Color;
global using Font = Tessel.Engine.UI.Font;
global using Image = Tessel.Engine.UI.Image;
