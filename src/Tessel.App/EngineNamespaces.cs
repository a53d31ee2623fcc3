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
