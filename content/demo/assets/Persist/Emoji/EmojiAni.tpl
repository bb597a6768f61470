{
  "name": "EmojiAni",
  "layer": 5,
  "transform": { "type": "RectTransform", "fields": { "sizeDelta": [32, 32] } },
  "components": [
    { "type": "Image", "fields": { "raycastTarget": false } },
    { "type": "EmojitAni", "fields": { "m_Image": { "ref": "." } } }
  ]
}
