-- Authoring copy of the resource rows the skill previews load.
return { TabData = {
  [1801] = { LocalPath = "Art/Cutscene/sparks.prefab", Asset = "sparks", Extension = ".prefab" },
} }
