{
 "name": "UpdateView",
 "layer": 5,
 "transform": {
  "type": "RectTransform",
  "fields": {
   "anchorMin": [
    0,
    0
   ],
   "anchorMax": [
    1,
    1
   ],
   "pivot": [
    0.5,
    0.5
   ],
   "sizeDelta": [
    0,
    0
   ],
   "anchoredPosition": [
    0,
    0
   ]
  }
 },
 "components": [
  {
   "type": "UpdateView",
   "fields": {
    "m_ProgressBar": {
     "ref": "BarBack/ProgressBar"
    },
    "m_Bar2": {
     "ref": "BarBack"
    },
    "m_Tip": {
     "ref": "Tip"
    },
    "m_Bg": {
     "ref": "Bg"
    },
    "m_ClearBtn": {
     "ref": "ClearBtn"
    },
    "m_DialogGo": {
     "ref": "Dialog"
    },
    "m_DialogBtn": {
     "ref": "Dialog/Panel/Button"
    },
    "m_DialogText": {
     "ref": "Dialog/Panel/Text"
    },
    "m_VersionText": {
     "ref": "Version"
    },
    "m_DebugText": {
     "ref": "Debug"
    },
    "m_SplashBlackBg": {
     "ref": "SplashBlack"
    },
    "m_SplashWhiteBg": {
     "ref": "SplashBlack/SplashWhite"
    },
    "m_HealthText": {
     "ref": "SplashBlack/SplashWhite/Health"
    },
    "m_MessageBox": {
     "ref": "MessageBox"
    },
    "m_MsgTitle": {
     "ref": "MessageBox/Panel/Title"
    },
    "m_MsgContent": {
     "ref": "MessageBox/Panel/Content"
    },
    "m_OkBtn": {
     "ref": "MessageBox/Panel/OkBtn"
    },
    "m_OkText": {
     "ref": "MessageBox/Panel/OkBtn/OkText"
    },
    "m_CancelBtn": {
     "ref": "MessageBox/Panel/CancelBtn"
    },
    "m_CancelText": {
     "ref": "MessageBox/Panel/CancelBtn/CancelText"
    }
   }
  }
 ],
 "children": [
  {
   "name": "Bg",
   "layer": 5,
   "transform": {
    "type": "RectTransform",
    "fields": {
     "anchorMin": [
      0.5,
      0.5
     ],
     "anchorMax": [
      0.5,
      0.5
     ],
     "pivot": [
      0.5,
      0.5
     ],
     "sizeDelta": [
      1280,
      720
     ],
     "anchoredPosition": [
      0,
      0
     ]
    }
   },
   "components": [
    {
     "type": "Image",
     "fields": {
      "color": "#ffffffff",
      "raycastTarget": false,
      "sprite": {
       "asset": "Update/bg.png"
      }
     }
    }
   ]
  },
  {
   "name": "Title",
   "layer": 5,
   "transform": {
    "type": "RectTransform",
    "fields": {
     "anchorMin": [
      0.5,
      0.5
     ],
     "anchorMax": [
      0.5,
      0.5
     ],
     "pivot": [
      0.5,
      0.5
     ],
     "sizeDelta": [
      900,
      100
     ],
     "anchoredPosition": [
      0,
      130
     ]
    }
   },
   "components": [
    {
     "type": "Text",
     "fields": {
      "text": "蕨影 · Fernwork",
      "fontSize": 64,
      "color": "#f2fff6ff",
      "alignment": "MiddleCenter",
      "raycastTarget": false
     }
    }
   ]
  },
  {
   "name": "Subtitle",
   "layer": 5,
   "transform": {
    "type": "RectTransform",
    "fields": {
     "anchorMin": [
      0.5,
      0.5
     ],
     "anchorMax": [
      0.5,
      0.5
     ],
     "pivot": [
      0.5,
      0.5
     ],
     "sizeDelta": [
      900,
      40
     ],
     "anchoredPosition": [
      0,
      62
     ]
    }
   },
   "components": [
    {
     "type": "Text",
     "fields": {
      "text": "a small 2.5D world, written in Lua",
      "fontSize": 22,
      "color": "#bfe6cfff",
      "alignment": "MiddleCenter",
      "raycastTarget": false
     }
    }
   ]
  },
  {
   "name": "BarBack",
   "layer": 5,
   "transform": {
    "type": "RectTransform",
    "fields": {
     "anchorMin": [
      0.5,
      0.5
     ],
     "anchorMax": [
      0.5,
      0.5
     ],
     "pivot": [
      0.5,
      0.5
     ],
     "sizeDelta": [
      800,
      16
     ],
     "anchoredPosition": [
      0,
      -250
     ]
    }
   },
   "components": [
    {
     "type": "Image",
     "fields": {
      "color": "#0b1a18cc",
      "raycastTarget": false
     }
    }
   ],
   "children": [
    {
     "name": "ProgressBar",
     "layer": 5,
     "transform": {
      "type": "RectTransform",
      "fields": {
       "anchorMin": [
        0,
        0.5
       ],
       "anchorMax": [
        0,
        0.5
       ],
       "pivot": [
        0,
        0.5
       ],
       "sizeDelta": [
        800,
        16
       ],
       "anchoredPosition": [
        0,
        0
       ]
      }
     },
     "components": [
      {
       "type": "Image",
       "fields": {
        "color": "#7fe0a0ff",
        "raycastTarget": false
       }
      }
     ]
    }
   ]
  },
  {
   "name": "Tip",
   "layer": 5,
   "transform": {
    "type": "RectTransform",
    "fields": {
     "anchorMin": [
      0.5,
      0.5
     ],
     "anchorMax": [
      0.5,
      0.5
     ],
     "pivot": [
      0.5,
      0.5
     ],
     "sizeDelta": [
      1000,
      36
     ],
     "anchoredPosition": [
      0,
      -218
     ]
    }
   },
   "components": [
    {
     "type": "Text",
     "fields": {
      "text": "",
      "fontSize": 24,
      "color": "#e8f5eeff",
      "alignment": "MiddleCenter",
      "raycastTarget": false
     }
    }
   ]
  },
  {
   "name": "Version",
   "layer": 5,
   "transform": {
    "type": "RectTransform",
    "fields": {
     "anchorMin": [
      0,
      0
     ],
     "anchorMax": [
      0,
      0
     ],
     "pivot": [
      0,
      0
     ],
     "sizeDelta": [
      420,
      60
     ],
     "anchoredPosition": [
      20,
      16
     ]
    }
   },
   "components": [
    {
     "type": "Text",
     "fields": {
      "text": "",
      "fontSize": 18,
      "color": "#cfe8dbff",
      "alignment": "LowerLeft",
      "raycastTarget": false
     }
    }
   ]
  },
  {
   "name": "Debug",
   "layer": 5,
   "transform": {
    "type": "RectTransform",
    "fields": {
     "anchorMin": [
      1,
      1
     ],
     "anchorMax": [
      1,
      1
     ],
     "pivot": [
      1,
      1
     ],
     "sizeDelta": [
      300,
      30
     ],
     "anchoredPosition": [
      -20,
      -16
     ]
    }
   },
   "components": [
    {
     "type": "Text",
     "fields": {
      "text": "",
      "fontSize": 20,
      "color": "#ffd060ff",
      "alignment": "UpperRight",
      "raycastTarget": false
     }
    }
   ]
  },
  {
   "name": "ClearBtn",
   "layer": 5,
   "transform": {
    "type": "RectTransform",
    "fields": {
     "anchorMin": [
      0,
      1
     ],
     "anchorMax": [
      0,
      1
     ],
     "pivot": [
      0,
      1
     ],
     "sizeDelta": [
      140,
      44
     ],
     "anchoredPosition": [
      20,
      -16
     ]
    }
   },
   "components": [
    {
     "type": "Image",
     "fields": {
      "color": "#1f4a3fdd",
      "raycastTarget": true
     }
    },
    {
     "type": "Button",
     "fields": {}
    }
   ],
   "children": [
    {
     "name": "Label",
     "layer": 5,
     "transform": {
      "type": "RectTransform",
      "fields": {
       "anchorMin": [
        0,
        0
       ],
       "anchorMax": [
        1,
        1
       ],
       "pivot": [
        0.5,
        0.5
       ],
       "sizeDelta": [
        0,
        0
       ],
       "anchoredPosition": [
        0,
        0
       ]
      }
     },
     "components": [
      {
       "type": "Text",
       "fields": {
        "text": "修复客户端",
        "fontSize": 22,
        "color": "#ffffffff",
        "alignment": "MiddleCenter",
        "raycastTarget": false
       }
      },
      {
       "type": "LocaleText",
       "fields": {
        "m_Key": "screen.repair_button"
       }
      }
     ]
    }
   ]
  },
  {
   "name": "Dialog",
   "layer": 5,
   "transform": {
    "type": "RectTransform",
    "fields": {
     "anchorMin": [
      0,
      0
     ],
     "anchorMax": [
      1,
      1
     ],
     "pivot": [
      0.5,
      0.5
     ],
     "sizeDelta": [
      0,
      0
     ],
     "anchoredPosition": [
      0,
      0
     ]
    }
   },
   "components": [
    {
     "type": "Image",
     "fields": {
      "color": "#000000a0",
      "raycastTarget": true
     }
    }
   ],
   "children": [
    {
     "name": "Panel",
     "layer": 5,
     "transform": {
      "type": "RectTransform",
      "fields": {
       "anchorMin": [
        0.5,
        0.5
       ],
       "anchorMax": [
        0.5,
        0.5
       ],
       "pivot": [
        0.5,
        0.5
       ],
       "sizeDelta": [
        640,
        300
       ],
       "anchoredPosition": [
        0,
        0
       ]
      }
     },
     "components": [
      {
       "type": "Image",
       "fields": {
        "color": "#16201eff",
        "raycastTarget": true,
        "sprite": {
         "asset": "Update/panel.png"
        }
       }
      }
     ],
     "children": [
      {
       "name": "Text",
       "layer": 5,
       "transform": {
        "type": "RectTransform",
        "fields": {
         "anchorMin": [
          0.5,
          0.5
         ],
         "anchorMax": [
          0.5,
          0.5
         ],
         "pivot": [
          0.5,
          0.5
         ],
         "sizeDelta": [
          560,
          160
         ],
         "anchoredPosition": [
          0,
          40
         ]
        }
       },
       "components": [
        {
         "type": "Text",
         "fields": {
          "text": "发现新版本，请下载安装后继续游戏",
          "fontSize": 24,
          "color": "#e8f5eeff",
          "alignment": "MiddleCenter",
          "raycastTarget": false
         }
        }
       ]
      },
      {
       "name": "Button",
       "layer": 5,
       "transform": {
        "type": "RectTransform",
        "fields": {
         "anchorMin": [
          0.5,
          0.5
         ],
         "anchorMax": [
          0.5,
          0.5
         ],
         "pivot": [
          0.5,
          0.5
         ],
         "sizeDelta": [
          220,
          56
         ],
         "anchoredPosition": [
          0,
          -95
         ]
        }
       },
       "components": [
        {
         "type": "Image",
         "fields": {
          "color": "#3f9f6fff",
          "raycastTarget": true
         }
        },
        {
         "type": "Button",
         "fields": {}
        }
       ],
       "children": [
        {
         "name": "Label",
         "layer": 5,
         "transform": {
          "type": "RectTransform",
          "fields": {
           "anchorMin": [
            0,
            0
           ],
           "anchorMax": [
            1,
            1
           ],
           "pivot": [
            0.5,
            0.5
           ],
           "sizeDelta": [
            0,
            0
           ],
           "anchoredPosition": [
            0,
            0
           ]
          }
         },
         "components": [
          {
           "type": "Text",
           "fields": {
            "text": "前往下载",
            "fontSize": 22,
            "color": "#ffffffff",
            "alignment": "MiddleCenter",
            "raycastTarget": false
           }
          },
          {
           "type": "LocaleText",
           "fields": {
            "m_Key": "screen.download_button"
           }
          }
         ]
        }
       ]
      }
     ]
    }
   ],
   "active": false
  },
  {
   "name": "MessageBox",
   "layer": 5,
   "transform": {
    "type": "RectTransform",
    "fields": {
     "anchorMin": [
      0,
      0
     ],
     "anchorMax": [
      1,
      1
     ],
     "pivot": [
      0.5,
      0.5
     ],
     "sizeDelta": [
      0,
      0
     ],
     "anchoredPosition": [
      0,
      0
     ]
    }
   },
   "components": [
    {
     "type": "Image",
     "fields": {
      "color": "#000000a0",
      "raycastTarget": true
     }
    }
   ],
   "children": [
    {
     "name": "Panel",
     "layer": 5,
     "transform": {
      "type": "RectTransform",
      "fields": {
       "anchorMin": [
        0.5,
        0.5
       ],
       "anchorMax": [
        0.5,
        0.5
       ],
       "pivot": [
        0.5,
        0.5
       ],
       "sizeDelta": [
        640,
        320
       ],
       "anchoredPosition": [
        0,
        0
       ]
      }
     },
     "components": [
      {
       "type": "Image",
       "fields": {
        "color": "#16201eff",
        "raycastTarget": true,
        "sprite": {
         "asset": "Update/panel.png"
        }
       }
      }
     ],
     "children": [
      {
       "name": "Title",
       "layer": 5,
       "transform": {
        "type": "RectTransform",
        "fields": {
         "anchorMin": [
          0.5,
          0.5
         ],
         "anchorMax": [
          0.5,
          0.5
         ],
         "pivot": [
          0.5,
          0.5
         ],
         "sizeDelta": [
          560,
          44
         ],
         "anchoredPosition": [
          0,
          115
         ]
        }
       },
       "components": [
        {
         "type": "Text",
         "fields": {
          "text": "",
          "fontSize": 28,
          "color": "#f2fff6ff",
          "alignment": "MiddleCenter",
          "raycastTarget": false
         }
        }
       ]
      },
      {
       "name": "Content",
       "layer": 5,
       "transform": {
        "type": "RectTransform",
        "fields": {
         "anchorMin": [
          0.5,
          0.5
         ],
         "anchorMax": [
          0.5,
          0.5
         ],
         "pivot": [
          0.5,
          0.5
         ],
         "sizeDelta": [
          560,
          120
         ],
         "anchoredPosition": [
          0,
          20
         ]
        }
       },
       "components": [
        {
         "type": "EmojitText",
         "fields": {
          "text": "",
          "fontSize": 22,
          "color": "#e8f5eeff",
          "alignment": "MiddleCenter",
          "raycastTarget": false
         }
        }
       ]
      },
      {
       "name": "OkBtn",
       "layer": 5,
       "transform": {
        "type": "RectTransform",
        "fields": {
         "anchorMin": [
          0.5,
          0.5
         ],
         "anchorMax": [
          0.5,
          0.5
         ],
         "pivot": [
          0.5,
          0.5
         ],
         "sizeDelta": [
          200,
          56
         ],
         "anchoredPosition": [
          -120,
          -105
         ]
        }
       },
       "components": [
        {
         "type": "Image",
         "fields": {
          "color": "#3f9f6fff",
          "raycastTarget": true
         }
        },
        {
         "type": "Button",
         "fields": {}
        }
       ],
       "children": [
        {
         "name": "OkText",
         "layer": 5,
         "transform": {
          "type": "RectTransform",
          "fields": {
           "anchorMin": [
            0,
            0
           ],
           "anchorMax": [
            1,
            1
           ],
           "pivot": [
            0.5,
            0.5
           ],
           "sizeDelta": [
            0,
            0
           ],
           "anchoredPosition": [
            0,
            0
           ]
          }
         },
         "components": [
          {
           "type": "Text",
           "fields": {
            "text": "确定",
            "fontSize": 22,
            "color": "#ffffffff",
            "alignment": "MiddleCenter",
            "raycastTarget": false
           }
          }
         ]
        }
       ]
      },
      {
       "name": "CancelBtn",
       "layer": 5,
       "transform": {
        "type": "RectTransform",
        "fields": {
         "anchorMin": [
          0.5,
          0.5
         ],
         "anchorMax": [
          0.5,
          0.5
         ],
         "pivot": [
          0.5,
          0.5
         ],
         "sizeDelta": [
          200,
          56
         ],
         "anchoredPosition": [
          120,
          -105
         ]
        }
       },
       "components": [
        {
         "type": "Image",
         "fields": {
          "color": "#5a6b66ff",
          "raycastTarget": true
         }
        },
        {
         "type": "Button",
         "fields": {}
        }
       ],
       "children": [
        {
         "name": "CancelText",
         "layer": 5,
         "transform": {
          "type": "RectTransform",
          "fields": {
           "anchorMin": [
            0,
            0
           ],
           "anchorMax": [
            1,
            1
           ],
           "pivot": [
            0.5,
            0.5
           ],
           "sizeDelta": [
            0,
            0
           ],
           "anchoredPosition": [
            0,
            0
           ]
          }
         },
         "components": [
          {
           "type": "Text",
           "fields": {
            "text": "取消",
            "fontSize": 22,
            "color": "#ffffffff",
            "alignment": "MiddleCenter",
            "raycastTarget": false
           }
          }
         ]
        }
       ]
      }
     ]
    }
   ],
   "active": false
  },
  {
   "name": "SplashBlack",
   "layer": 5,
   "transform": {
    "type": "RectTransform",
    "fields": {
     "anchorMin": [
      0,
      0
     ],
     "anchorMax": [
      1,
      1
     ],
     "pivot": [
      0.5,
      0.5
     ],
     "sizeDelta": [
      0,
      0
     ],
     "anchoredPosition": [
      0,
      0
     ]
    }
   },
   "components": [
    {
     "type": "Image",
     "fields": {
      "color": "#000000ff",
      "raycastTarget": true
     }
    }
   ],
   "children": [
    {
     "name": "SplashWhite",
     "layer": 5,
     "transform": {
      "type": "RectTransform",
      "fields": {
       "anchorMin": [
        0,
        0
       ],
       "anchorMax": [
        1,
        1
       ],
       "pivot": [
        0.5,
        0.5
       ],
       "sizeDelta": [
        0,
        0
       ],
       "anchoredPosition": [
        0,
        0
       ]
      }
     },
     "components": [
      {
       "type": "CanvasGroup",
       "fields": {
        "alpha": 1
       }
      },
      {
       "type": "Image",
       "fields": {
        "color": "#f7faf8ff",
        "raycastTarget": true
       }
      }
     ],
     "children": [
      {
       "name": "Logo",
       "layer": 5,
       "transform": {
        "type": "RectTransform",
        "fields": {
         "anchorMin": [
          0.5,
          0.5
         ],
         "anchorMax": [
          0.5,
          0.5
         ],
         "pivot": [
          0.5,
          0.5
         ],
         "sizeDelta": [
          900,
          130
         ],
         "anchoredPosition": [
          0,
          40
         ]
        }
       },
       "components": [
        {
         "type": "Text",
         "fields": {
          "text": "FERNWORK",
          "fontSize": 84,
          "color": "#2e6b4fff",
          "alignment": "MiddleCenter",
          "raycastTarget": false
         }
        }
       ]
      },
      {
       "name": "Health",
       "layer": 5,
       "transform": {
        "type": "RectTransform",
        "fields": {
         "anchorMin": [
          0.5,
          0.5
         ],
         "anchorMax": [
          0.5,
          0.5
         ],
         "pivot": [
          0.5,
          0.5
         ],
         "sizeDelta": [
          1100,
          80
         ],
         "anchoredPosition": [
          0,
          -260
         ]
        }
       },
       "components": [
        {
         "type": "Text",
         "fields": {
          "text": "抵制不良游戏，拒绝盗版游戏。注意自我保护，谨防受骗上当。\n适度游戏益脑，沉迷游戏伤身。合理安排时间，享受健康生活。",
          "fontSize": 18,
          "color": "#55635dff",
          "alignment": "MiddleCenter",
          "raycastTarget": false
         }
        },
        {
         "type": "LocaleText",
         "fields": {
          "m_Key": "screen.health_advice"
         }
        }
       ]
      }
     ]
    }
   ],
   "active": false
  }
 ]
}