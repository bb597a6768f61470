{ "name": "EmojiAni", "layer": 5 }
