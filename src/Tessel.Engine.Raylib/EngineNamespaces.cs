// The engine's namespaces follow its folders; every project that uses the engine sees all of them.

global using Tessel.Engine.Assets;
global using Tessel.Engine.Audio;
global using Tessel.Engine.Diagnostics;
global using Tessel.Engine.Inputs;
global using Tessel.Engine.Platform;
global using Tessel.Engine.Rendering;
global using Tessel.Engine.SceneGraph;
global using Tessel.Engine.Storage;
global using Tessel.Engine.Timing;
global using Tessel.Engine.Tweening;
global using Tessel.Engine.UI;
// Inside the back end the engine's own colour and font win over the Raylib types of the same names.
global using Color = Tessel.Engine.SceneGraph.Color;
global using Font = Tessel.Engine.UI.Font;
global using Image = Tessel.Engine.UI.Image;
